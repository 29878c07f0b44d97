/*
 * Checks that the key line of the network game is built from the current bindings, by comparing it
 * before and after two actions change.
 */
using Korvex.Drive.Content.Scenes;
using Korvex.Drive.Game;
using Korvex.Media.Hosting;
using Korvex.Media.Input;
using Korvex.Runtime;
using Korvex.Runtime.Logging;
using Korvex.Drive.Shared;

namespace Korvex.Drive.Tests.Game;

public class KeyHintsTests
{
    [Fact]
    public void The_network_game_key_line_names_the_keys_bound_now_and_leaves_out_an_unbound_action()
    {
        using var engine = new Engine(new EngineOptions { Log = new Logger { WriteToStandardError = false } });
        MediaSystems.Install(engine);
        var input = engine.GetSystem<InputSystem>()!;
        DriveActions.Declare(input);
        Assert.Equal("C camera   Esc pause   H headlights   G horn   F2 fps", MultiplayerHud.Hints(engine));

        // Copies the declared action and replaces only its keys; the empty list below removes "G
        // horn" from the line altogether.
        input.SetActionBinding(DriveActions.Camera with { Keys = [Key.B] });
        input.SetActionBinding(DriveActions.Horn with { Keys = [] });
        Assert.Equal("B camera   Esc pause   H headlights   F2 fps", MultiplayerHud.Hints(engine));
    }
}
