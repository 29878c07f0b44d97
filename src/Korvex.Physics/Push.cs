namespace Korvex.Physics;

/// <summary>How a push given to a body is read.</summary>
public enum Push
{
    /// <summary>Newtons (or N·m), spread over the next fixed step.</summary>
    Force,

    /// <summary>N·s (or N·m·s), applied at once.</summary>
    Impulse,

    /// <summary>m/s (or rad/s) added at once, whatever the mass.</summary>
    VelocityChange,

    /// <summary>m/s² (or rad/s²) over the next fixed step, whatever the mass.</summary>
    Acceleration,
}
