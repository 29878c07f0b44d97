namespace Korvex.Drive.Tests.Multiplayer;

/// <summary>Tests that run real hosts and clients (some on the fixed game port) one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class MultiplayerCollection
{
    public const string Name = "Multiplayer";
}
