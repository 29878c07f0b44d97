using Korvex.Runtime;

namespace Korvex.Vehicles;

/// <summary>
/// The driving kit's one global settings object (one per engine): how the on-screen steering
/// works. Keyboard and gamepad steer whatever these say.
/// </summary>
public sealed class KitSettings
{
    private static readonly PerEngine<KitSettings?> Slot = new();

    /// <summary>The running engine's settings, made on first use with both switches off.</summary>
    public static KitSettings Instance => Slot.Value ??= new KitSettings();

    /// <summary>Steer with the on-screen steering wheel (shown only while this is on).</summary>
    public bool SteerWithWheel { get; set; }

    /// <summary>Steer by tilting; on the desktop the pointer's horizontal position stands for the tilt.</summary>
    public bool SteerByTilt { get; set; }
}
