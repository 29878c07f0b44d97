namespace Korvex.Drive.Data;

/// <summary>Unit of the top speed.</summary>
public enum SpeedType
{
    MPH = 0,
    KPH = 1,
}
