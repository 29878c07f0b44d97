using System.Globalization;
using System.Numerics;

namespace Korvex.Runtime.Content;

/// <summary>
/// Collects what is wrong with a record read from content. Fields are named by their JSON path
/// ("bay.length", "obstacles[3].x"), so an error points at the entry to mend.
/// </summary>
public sealed class DataCheck
{
    private readonly List<string> _problems = new();
    private string _prefix = "";

    /// <summary>Every ranged field seen, when set: the content lint tries a value outside each one.</summary>
    public List<DataRange>? Ranges { get; init; }

    public IReadOnlyList<string> Problems => _problems;

    /// <summary>A number within [min, max]; floats come here too (widening them changes no comparison).</summary>
    public void Range(string name, double value, double min, double max)
    {
        Ranges?.Add(new DataRange(_prefix + name, min, max, Integer: false));
        if (!(value >= min && value <= max)) Fail(name, $"is {Show(value)}, allowed {Show(min)} to {Show(max)}");
    }

    public void Range(string name, int value, int min, int max)
    {
        Ranges?.Add(new DataRange(_prefix + name, min, max, Integer: true));
        if (value < min || value > max) Fail(name, $"is {value}, allowed {min} to {max}");
    }

    /// <summary>Each of x, y and z within [min, max].</summary>
    public void Range(string name, Vector3 value, float min, float max)
    {
        Range(name + ".x", value.X, min, max);
        Range(name + ".y", value.Y, min, max);
        Range(name + ".z", value.Z, min, max);
    }

    /// <summary>Every number of an array within [min, max].</summary>
    public void Each(string name, IReadOnlyList<float> values, float min, float max)
    {
        for (int i = 0; i < values.Count; i++) Range($"{name}[{i}]", values[i], min, max);
    }

    public void Each(string name, IReadOnlyList<int> values, int min, int max)
    {
        for (int i = 0; i < values.Count; i++) Range($"{name}[{i}]", values[i], min, max);
    }

    /// <summary>How many entries a list may have: a level of 100,000 cones never finishes loading.</summary>
    public void Count<T>(string name, IReadOnlyCollection<T>? list, int min, int max)
    {
        int count = list?.Count ?? 0;
        if (count < min || count > max) Fail(name, $"has {count} entries, allowed {min} to {max}");
    }

    public void Length(string name, string? text, int min, int max)
    {
        int length = text?.Length ?? 0;
        if (length < min || length > max) Fail(name, $"has {length} characters, allowed {min} to {max}");
    }

    public void That(bool holds, string name, string what)
    {
        if (!holds) Fail(name, what);
    }

    /// <summary>A fault of the record as a whole (one that no single field shows).</summary>
    public void Problem(string what) => _problems.Add(_prefix.Length > 0 ? $"{_prefix.TrimEnd('.')} {what}" : what);

    /// <summary>Checks a nested record under <paramref name="name"/>.</summary>
    public void Item(string name, IDataChecked? item)
    {
        if (item is null)
        {
            Fail(name, "is missing");
            return;
        }
        string outer = _prefix;
        _prefix = outer + name + ".";
        item.Check(this);
        _prefix = outer;
    }

    /// <summary>Checks every record of a list, each under "name[i]".</summary>
    public void Items<T>(string name, IReadOnlyList<T>? items) where T : IDataChecked?
    {
        if (items is null)
        {
            Fail(name, "is missing");
            return;
        }
        for (int i = 0; i < items.Count; i++) Item($"{name}[{i}]", items[i]);
    }

    private void Fail(string name, string what) => _problems.Add($"{_prefix}{name} {what}");

    private static string Show(double value) => value.ToString("G6", CultureInfo.InvariantCulture);
}
