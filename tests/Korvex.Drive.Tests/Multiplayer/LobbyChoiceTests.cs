/*
 * Runs the lobby twice over one settings store and compares the colours of its vehicle buttons
 * with the stored choice. The first run finds vehicle 1 already stored and clicks the button of
 * vehicle 2; the second, on a new engine, must show 2 as chosen.
 */
using Korvex.Drive.Content;
using Korvex.Drive.Content.Scenes;
using Korvex.Drive.Game;
using Korvex.Drive.Multiplayer;
using Korvex.Runtime;
using Korvex.Runtime.Logging;
using Korvex.Runtime.Settings;
using Korvex.Drive.Shared;

namespace Korvex.Drive.Tests.Multiplayer;

/// <summary>What the lobby shows of the player's choices.</summary>
public sealed class LobbyChoiceTests
{
    [Fact]
    public void The_chosen_vehicle_s_button_stands_out_from_the_others_and_follows_the_choice_across_a_restart()
    {
        var log = new Logger { WriteToStandardError = false };
        // Made outside the loop: the engine is disposed after each pass, and only this store
        // carries the choice over.
        var settings = SettingsStore.InMemory(log);
        // Vehicle 1 and not 0, since a lobby without a stored choice shows 0 and could not be told
        // apart.
        settings.WriteInt(StoredKeys.ChosenVehicle, 1);
        for (int run = 0; run < 2; run++)
        {
            using var engine = new Engine(new EngineOptions { Log = log, Settings = settings });
            GameSystems.Install(engine);
            engine.AddSystem(new MultiplayerOptions { Discovery = false });
            GameContent.Register(engine);
            engine.Start(LobbyScene.Name);
            engine.RunFrame(0.02f);
            var menu = engine.FindAll<Korvex_MenuManager>().Single();
            int chosen = run == 0 ? 1 : 2;
            Assert.Equal(3, menu.VehicleButtons.Length);
            for (int k = 0; k < menu.VehicleButtons.Length; k++)
                Assert.Equal(k == chosen ? (menu.ChosenColour, menu.ChosenTextColour) : (menu.OtherColour, Korvex.Media.Rendering.Colors.White),
                    (menu.VehicleButtons[k].Color, menu.VehicleButtons[k].TextColor));
            if (run == 0) menu.VehicleButtons[2].Click();
        }
    }
}
