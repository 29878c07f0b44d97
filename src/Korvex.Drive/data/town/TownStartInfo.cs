namespace Korvex.Drive.Data.Town;

/// <summary>A place a player's car may start: on a lane, facing along it (heading in degrees, 0 along +z, 90 along +x).</summary>
internal sealed record TownStartInfo
{
    public float[] At { get; init; } = [0f, 0f];

    public float Heading { get; init; }
}
