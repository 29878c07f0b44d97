namespace Korvex.Runtime.Content;

/// <summary>A ranged field of a content record, by its JSON path.</summary>
public readonly record struct DataRange(string Path, double Min, double Max, bool Integer);
