namespace Korvex.Runtime.Hosting;

/// <summary>A command-line option: <c>--name</c>, with or without a value.</summary>
public readonly record struct CommandOption(string Name, string? ValueName, string Help)
{
    public bool TakesValue => ValueName is not null;
}
