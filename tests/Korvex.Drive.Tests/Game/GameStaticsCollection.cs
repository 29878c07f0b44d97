namespace Korvex.Drive.Tests.Game;

/// <summary>
/// Tests that touch the game's process-wide statics (the advert singleton, the menu's flags, the
/// chosen car) run one at a time.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameStaticsCollection
{
    public const string Name = "Game statics";
}
