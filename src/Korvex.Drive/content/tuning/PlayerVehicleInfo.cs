using System.Globalization;
using System.Numerics;

namespace Korvex.Drive.Content.Tuning;

/// <summary>
/// One vehicle a player can choose in the lobby: its name, its tuning file and its looks. Its
/// index in <see cref="PlayerVehicleList.Vehicles"/> is the vehicle index stored for the player.
/// </summary>
public sealed record PlayerVehicleInfo
{
    public string Name { get; init; } = "Car";

    /// <summary>Shown on the lobby's vehicle button.</summary>
    public string Label { get; init; } = "Car";

    /// <summary>The drive model's tuning, a file under content/.</summary>
    public string Tuning { get; init; } = GameData.PlayerCarFile;

    public string Paint { get; init; } = "#c81c1c";
    public string Glass { get; init; } = "#28384a";
    public string Trim { get; init; } = "#18181a";

    /// <summary>Wheel centres: half the track, and the front and rear axles along +Z (the height is the wheel radius).</summary>
    public float HalfTrack { get; init; } = 0.82f;
    public float FrontAxle { get; init; } = 1.32f;
    public float RearAxle { get; init; } = -1.28f;

    /// <summary>Collision boxes (the colour is unused).</summary>
    public BodyBox[] Colliders { get; init; } = [];

    public BodyBox[] Parts { get; init; } = [];
    public BodyBox[] HeadLights { get; init; } = [];
    public BodyBox[] BrakeLights { get; init; } = [];

    /// <summary>Where the name plate floats above the car's origin.</summary>
    public float PlateHeight { get; init; } = 2.3f;

    /// <summary>The colour a part names, or false when it is neither a known name nor "#rrggbb".</summary>
    public bool TryColour(string name, out Vector4 colour)
    {
        string hex = name switch { "paint" => Paint, "glass" => Glass, "trim" => Trim, _ => name };
        colour = new Vector4(0.5f, 0.5f, 0.5f, 1f);
        if (hex.Length != 7 || hex[0] != '#' || !int.TryParse(hex.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out int rgb)) return false;
        colour = new Vector4((rgb >> 16 & 0xFF) / 255f, (rgb >> 8 & 0xFF) / 255f, (rgb & 0xFF) / 255f, 1f);
        return true;
    }
}
