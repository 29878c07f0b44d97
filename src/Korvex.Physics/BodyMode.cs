namespace Korvex.Physics;

/// <summary>Where a <see cref="Body"/>'s motion comes from.</summary>
public enum BodyMode
{
    /// <summary>Forces, contacts and wheels move it.</summary>
    Simulated,

    /// <summary>
    /// Game code sets its velocities (and may set its pose) and it moves by them: a copy of a car
    /// driven on another peer. It collides and pushes simulated bodies without being pushed, falls
    /// under no gravity, and its wheels only follow the ground for show.
    /// </summary>
    Driven,

    /// <summary>Held where it is; only moving its node moves it.</summary>
    Frozen,
}
