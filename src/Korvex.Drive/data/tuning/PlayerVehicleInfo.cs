using Korvex.Runtime.Content;

namespace Korvex.Drive.Data.Tuning;

/// <summary>
/// One vehicle a player can choose in the lobby: its name, its tuning and its body. Its index in
/// <see cref="PlayerVehicleList.Vehicles"/> is the vehicle index stored for the player.
/// </summary>
internal sealed record PlayerVehicleInfo : IDataChecked
{
    public string Name { get; init; } = "SportsCar";

    /// <summary>Shown on the lobby's vehicle button.</summary>
    public string Label { get; init; } = "Sports car";

    /// <summary>The drive model's tuning, a file under content/.</summary>
    public string Tuning { get; init; } = "data/cars/SportsCar.json";

    /// <summary>The body's description, a file in content/data/bodies/.</summary>
    public string Body { get; init; } = "2-sports.json";

    /// <summary>Where the name plate floats above the car's origin, in metres.</summary>
    public float PlateHeight { get; init; } = 2.2f;

    public void Check(DataCheck check)
    {
        check.Length("name", Name, 1, 40);
        check.Length("label", Label, 1, 40);
        check.Length("tuning", Tuning, 1, 120);
        check.Length("body", Body, 1, 120);
        check.Range("plateHeight", PlateHeight, 0f, 10f);
    }
}
