namespace Korvex.Drive.Game;

/// <summary>What one row of the controls page binds.</summary>
internal enum ControlRowKind
{
    /// <summary>An axis's positive keys and its positive gamepad control.</summary>
    AxisPositive,
    AxisNegative,
    /// <summary>An axis's further gamepad control only (a stick beside the triggers).</summary>
    AxisAlso,
    /// <summary>A named action's keys and gamepad control.</summary>
    Action,
}
