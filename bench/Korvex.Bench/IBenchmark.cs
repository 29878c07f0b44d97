namespace Korvex.Bench;

/// <summary>
/// A benchmark run by name from the command line. It prints its figures as <c>name=value</c>
/// lines, the ratio of our layer to the raw library last.
/// </summary>
public interface IBenchmark
{
    string Name { get; }

    string Description { get; }

    int Run(string[] args);
}
