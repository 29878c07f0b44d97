using Korvex.Runtime.Content;
using Korvex.Drive.Data;

namespace Korvex.Drive.Data.Looks;

/// <summary>
/// The looks of one car, read from a JSON file: a side profile and plan lofted into the body,
/// a glasshouse, bumpers, lamps and wheels. Lengths in metres in the car's frame (+X right,
/// +Y up from the ground, +Z forward); colours as "#rrggbb".
/// </summary>
internal sealed record CarBodyInfo : IDataChecked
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

    /// <summary>The headlamps' glass while they are off.</summary>
    public string HeadLens { get; init; } = "#d7dce1";

    /// <summary>The tail lamps' glass while they are off.</summary>
    public string TailLens { get; init; } = "#6e0e0e";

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

    public void Check(DataCheck check)
    {
        check.Length("name", Name, 1, 40);
        check.Length("label", Label, 0, 40);
        foreach (var (name, colour) in new[] { ("paint", Paint), ("trim", Trim), ("glass", Glass), ("headLens", HeadLens), ("tailLens", TailLens) })
            check.That(HexColor.TryParse(colour, out _), name, "is not a colour (#rrggbb or #rrggbbaa)");
        check.Range("sill", Sill, 0f, 2f);
        check.Range("bevel", Bevel, 0f, 0.5f);
        check.Count("profile", Profile, 2, 64);
        check.Count("plan", Plan, 1, 64);
        foreach (var (name, set) in new[] { ("bumpers", Bumpers), ("extras", Extras), ("headLights", HeadLights), ("tailLights", TailLights) })
        {
            check.Count(name, set, 0, 64);
            for (int i = 0; set is not null && i < set.Length; i++)
                if (set[i] is { } p)
                {
                    check.Range($"{name}[{i}].bevel", p.Bevel, 0f, 0.5f);
                    check.That(p.Color.Length == 0 || HexColor.TryParse(p.Color, out _), $"{name}[{i}].color", "is not a colour (#rrggbb or #rrggbbaa)");
                }
        }
        if (Wheels is { } w)
        {
            check.Range("wheels.spokes", w.Spokes, 0, 24);
            check.Range("wheels.rimShare", w.RimShare, 0f, 1f);
            check.Range("wheels.frontZ", w.FrontZ, -5f, 5f);
            check.Range("wheels.rearZ", w.RearZ, -5f, 5f);
            check.Range("wheels.halfTrack", w.HalfTrack, 0.1f, 3f);
        }
        if (CarBodyReader.Fault(this) is { } fault) check.Problem(fault);
    }
}
