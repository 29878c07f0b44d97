namespace Korvex.Drive.Vehicle.Looks;

/// <summary>
/// The looks of one car, read from a JSON file: a side profile and plan lofted into the body,
/// a glasshouse, bumpers, lamps and wheels. Lengths in metres in the car's frame (+X right,
/// +Y up from the ground, +Z forward); colours as "#rrggbb".
/// </summary>
public sealed record CarBodyInfo
{
    public string Name { get; init; } = "";

    /// <summary>Shown under the car in menus and the gallery.</summary>
    public string Label { get; init; } = "";

    /// <summary>True for the cars players drive, false for traffic.</summary>
    public bool Player { get; init; }

    public string Paint { get; init; } = "#c02020";

    /// <summary>Bumpers, sills and other unpainted plastic.</summary>
    public string Trim { get; init; } = "#262628";

    public string Glass { get; init; } = "#1c2633";

    /// <summary>Upper outline of the side view as (z, y) from the front bottom to the rear bottom; the underside with its wheel arches is added.</summary>
    public float[][] Profile { get; init; } = [];

    /// <summary>Half-width along the car as (z, half-width), in rising z.</summary>
    public float[][] Plan { get; init; } = [];

    /// <summary>Height of the underside.</summary>
    public float Sill { get; init; } = 0.25f;

    public float Bevel { get; init; } = 0.06f;

    public CabinInfo Cabin { get; init; } = new();

    /// <summary>Unpainted parts: bumpers, grilles.</summary>
    public PanelInfo[] Bumpers { get; init; } = [];

    /// <summary>Further solid parts merged into the body (a load bed, a roof sign), paint-coloured unless they say.</summary>
    public PanelInfo[] Extras { get; init; } = [];

    public PanelInfo[] HeadLights { get; init; } = [];

    public PanelInfo[] TailLights { get; init; } = [];

    public WheelInfo Wheels { get; init; } = new();
}
