namespace Korvex.Net;

/// <summary>How the next start position is chosen.</summary>
public enum StartPositionRule
{
    Random,
    RoundRobin,
}
