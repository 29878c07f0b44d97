/*
 * Toggles the frame rate readout with its key in a bare engine that has two small scenes, and
 * checks its text, its place among the root nodes and its survival of a scene change. Fixed frame
 * times make the expected numbers exact.
 */
using Korvex.Drive.Game;
using Korvex.Drive.Tests.Multiplayer;
using Korvex.Media.Hosting;
using Korvex.Media.Input;
using Korvex.Runtime;
using Korvex.Runtime.Logging;

namespace Korvex.Drive.Tests.Game;

public class FrameRateReadoutTests
{
    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void F2_shows_the_frame_rate_in_every_scene_and_hides_it_again(int fps)
    {
        using var engine = new Engine(new EngineOptions { Log = new Logger { WriteToStandardError = false } });
        MediaSystems.Install(engine);
        var readout = engine.AddSystem(new FrameRateReadout());
        var keys = new TestKeys();
        engine.GetSystem<InputSystem>()!.Device = keys;
        engine.Scenes.Register("One", e => e.Create("Thing"));
        engine.Scenes.Register("Two", e => e.Create("Other"));
        engine.Start("One");
        float dt = 1f / fps;
        // Rounds to whole frames: 0.6 s at 144 fps is 86.4, so 86 frames run.
        void Frames(float seconds) { for (int i = 0; i < (int)float.Round(seconds * fps); i++) engine.RunFrame(dt); }
        // Holds the key for one frame and releases it for the next, so that a later tap counts as
        // a new press.
        void Tap() { keys.Down.Add(FrameRateReadout.ToggleKey); engine.RunFrame(dt); keys.Down.Remove(FrameRateReadout.ToggleKey); engine.RunFrame(dt); }

        Frames(0.6f);
        Assert.Null(engine.Find(FrameRateReadout.NodeName)); // hidden until asked for
        Tap();
        Frames(1.1f);
        Assert.NotNull(engine.Find(FrameRateReadout.NodeName));
        // With equal frames the average and the worst time agree: at 60 fps both read 16.7 ms.
        Assert.StartsWith($"{fps} fps   {1000f / fps:0.0} ms   worst {1000f / fps:0.0} ms", readout.Text);
        engine.LoadScene("Two");
        Frames(0.1f);
        Assert.NotNull(engine.Find(FrameRateReadout.NodeName)); // in the next scene too, over its own nodes
        Assert.Same(engine.Find(FrameRateReadout.NodeName), engine.Roots[^1]);
        Tap();
        Assert.Null(engine.Find(FrameRateReadout.NodeName));
    }
}
