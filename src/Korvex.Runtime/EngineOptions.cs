using Korvex.Runtime.Logging;
using Korvex.Runtime.Settings;

namespace Korvex.Runtime;

public sealed class EngineOptions
{
    /// <summary>Seed of the shared random generator; a fixed default keeps runs repeatable.</summary>
    public int Seed { get; init; } = 1;

    public float FixedStep { get; init; } = Timing.Clock.DefaultFixedStep;

    /// <summary>The log to use; a new one writing to standard error when null.</summary>
    public Logger? Log { get; init; }

    /// <summary>The settings store; an in-memory store when null.</summary>
    public SettingsStore? Settings { get; init; }
}
