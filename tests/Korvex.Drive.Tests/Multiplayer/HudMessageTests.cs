/*
 * Shows timed messages on the HUD of an engine that holds only the media systems and the HUD
 * scene, then reads the labels back as game time passes. Started builds that engine, and RunUntil
 * moves its clock on in whole frames. Each test measures from a clock reading taken in the test,
 * so the same checks hold at long and short frames.
 */
using Korvex.Drive.Content.Scenes;
using Korvex.Drive.Multiplayer;
using Korvex.Media.Hosting;
using Korvex.Runtime;
using Korvex.Runtime.Logging;

namespace Korvex.Drive.Tests.Multiplayer;

/// <summary>The HUD's timed messages, at several frame rates.</summary>
public sealed class HudMessageTests
{
    /// <summary>
    /// The caller owns the engine and must dispose it; the HUD goes with it.
    /// </summary>
    private static (Engine Engine, Client_Vehicle_UI Hud) Started()
    {
        var engine = new Engine(new EngineOptions { Log = new Logger { WriteToStandardError = false } });
        MediaSystems.Install(engine);
        engine.Scenes.Register("Hud", e => MultiplayerHud.Add(e));
        engine.Start("Hud");
        return (engine, engine.Find(MultiplayerHud.Name)!.Get<Client_Vehicle_UI>()!);
    }

    /// <summary>
    /// Stops at the first frame at or past the time, so it can overshoot by nearly a frame. The
    /// 1e-6 absorbs rounding in the summed clock, which could otherwise cost an extra frame.
    /// </summary>
    private static void RunUntil(Engine engine, double time, float frameSeconds)
    {
        while (engine.Clock.Time + 1e-6 < time) engine.RunFrame(frameSeconds);
    }

    [Theory]
    [InlineData(1f / 30f)]
    [InlineData(1f / 60f)]
    [InlineData(1f / 144f)]
    [InlineData(0.25f)]
    public void An_earlier_clear_takes_a_later_message_off_the_same_label(float frameSeconds)
    {
        var (engine, hud) = Started();
        using var _ = engine;
        double start = engine.Clock.Time;
        hud.ShowMessageToPlayer("First", "Center", 3f, 60);
        RunUntil(engine, start + 2.0, frameSeconds);
        double second = engine.Clock.Time;
        hud.ShowMessageToPlayer("Second", "Center", 3f, 40);
        Assert.Equal("Second", hud.CenterMessageText!.Text);
        Assert.Equal(40f, hud.CenterMessageText.FontSize);
        // The last frame before the first message's 3 s are up: the second still shows.
        while (engine.Clock.Time + frameSeconds < start + 3.0 - 1e-4) engine.RunFrame(frameSeconds);
        Assert.True(engine.Clock.Time < start + 3.0 - 1e-4);
        Assert.Equal("Second", hud.CenterMessageText.Text);
        RunUntil(engine, start + 3.0, frameSeconds);
        // The clock may only just have reached 3 s, so one more frame gives the clear its turn.
        engine.RunFrame(frameSeconds);
        Assert.Equal("", hud.CenterMessageText.Text);
        // The second message asked for 3 s but gets about one. With frames of 0.25 s it is shown
        // at 2.0 and the check comes at 3.25, so 1.25 lies within 1.0 to 1.5.
        Assert.InRange(engine.Clock.Time - second, 1.0 - 1e-4, 1.0 + 2 * frameSeconds);
    }

    [Theory]
    [InlineData(1f / 30f)]
    [InlineData(1f / 144f)]
    public void Respawning_shows_in_the_centre_at_size_100_for_3_s(float frameSeconds)
    {
        var (engine, hud) = Started();
        using var _ = engine;
        double start = engine.Clock.Time;
        hud.ShowMessageToPlayer("Respawning..", "Center", 3f, 100);
        RunUntil(engine, start + 2.9, frameSeconds);
        Assert.Equal("Respawning..", hud.CenterMessageText!.Text);
        Assert.Equal(100f, hud.CenterMessageText.FontSize);
        Assert.Equal("", hud.TopCenterMessageText!.Text);
        RunUntil(engine, start + 3.0, frameSeconds);
        engine.RunFrame(frameSeconds);
        Assert.Equal("", hud.CenterMessageText.Text);
    }

    [Fact]
    public void The_top_centre_has_its_own_label_and_any_other_place_shows_nothing()
    {
        var (engine, hud) = Started();
        using var _ = engine;
        hud.ShowMessageToPlayer("Top", "TopCenter", 1f, 30);
        hud.ShowMessageToPlayer("Nowhere", "Left", 1f, 30);
        // Place names are matched by case: "center" does not reach the label that "Center" does.
        hud.ShowMessageToPlayer("Nowhere", "center", 1f, 30);
        Assert.Equal("Top", hud.TopCenterMessageText!.Text);
        Assert.Equal("", hud.CenterMessageText!.Text);
        RunUntil(engine, engine.Clock.Time + 1.1, 0.02f);
        Assert.Equal("", hud.TopCenterMessageText.Text);
    }
}
