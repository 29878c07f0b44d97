namespace Korvex.Media.Input;

public enum PointerAxis
{
    None,
    /// <summary>Rightward pointer movement is positive.</summary>
    X,
    /// <summary>Upward pointer movement is positive.</summary>
    Y,
}
