using System.Numerics;
using Korvex.Vehicles;
using Korvex.Runtime.Content;

namespace Korvex.Drive.Data.Tuning;

/// <summary>
/// One single-player car, read from content/data/spcars/carN.json: its body (a file in
/// content/data/bodies/sp/, dressed on by <see cref="Templates.SpCarLooks"/>), size and tuning.
/// </summary>
internal sealed record SpCarDefinition : IDataChecked
{
    public string Name { get; init; } = "";

    /// <summary>Name of the body file in content/data/bodies/sp/, without ".json".</summary>
    public string Body { get; init; } = "";

    /// <summary>The collision box: width, height (of the lower body) and length, metres.</summary>
    public Vector3 Size { get; init; } = new(1.7f, 0.55f, 3.9f);

    public float WheelBase { get; init; } = 2.4f;
    public float Track { get; init; } = 1.45f;
    public KitCarTuning Tuning { get; init; } = new();

    public void Check(DataCheck check)
    {
        check.Length("name", Name, 1, 40);
        check.Length("body", Body, 0, 80);
        check.Range("size", Size, 0.2f, 10f);
        check.Range("wheelBase", WheelBase, 0.5f, 8f);
        check.Range("track", Track, 0.5f, 4f);
        check.Item("tuning", Tuning);
    }
}
