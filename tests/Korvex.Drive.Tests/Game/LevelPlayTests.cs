/*
 * Checks what a level pays, stores and shows when it is failed, completed, paused, restarted or
 * left. Each case starts its own LevelFixture, then either calls a controller handler directly,
 * sends a contact or trigger event to a node, or drives the car through input overrides. Results
 * are read from the stored coins and lock, the panels, the engine clock and the captured log.
 * Panel 0 is pause, 1 complete, 2 failed and 3 loading. Cases that depend on timing run at several
 * frame rates and allow one frame of lateness.
 */
using Korvex.Ads;
using System.Numerics;
using Korvex.Drive.Game;
using Korvex.Media.Rendering;
using Korvex.Physics;
using Korvex.Runtime.Scene;
using Korvex.Vehicles;
using Korvex.Drive.Shared;

namespace Korvex.Drive.Tests.Game;

/// <summary>The level controller, goal zone and obstacles in the real "GamePlay" scene.</summary>
public class LevelPlayTests
{
    /// <summary>
    /// Each seed gets a fresh engine and one failure. The payout is taken as the difference in the
    /// stored balance, and the text on the panel has to show that same number.
    /// </summary>
    [Fact]
    public void A_failure_pays_1_to_19_coins_shows_the_number_and_never_0_or_20()
    {
        var seen = new HashSet<int>();
        for (int seed = 1; seed <= 120; seed++)
        {
            using var f = new LevelFixture(seed: seed);
            var controls = f.Controls;
            int before = f.Engine.Settings.ReadInt(StoredKeys.TotalCoins);
            f.Call(controls.GameOver);
            int paid = f.Engine.Settings.ReadInt(StoredKeys.TotalCoins) - before;
            Assert.InRange(paid, 1, 19);
            Assert.Equal(paid.ToString(), controls.gameOverCoins!.Text);
            Assert.Equal((false, false, false, true), (controls.vehicleKit!.Shown, f.Panel(0).Shown, f.Panel(1).Shown, f.Panel(2).Shown));
            seen.Add(paid);
        }
        // The range check alone would also pass for a draw of 2 to 18; seeing both ends among the
        // 120 seeds shows that 1 and 19 can really come up.
        Assert.Contains(1, seen);
        Assert.Contains(19, seen);
    }

    /// <summary>
    /// The two payouts come from separate engines, so their equality shows that the draw depends on
    /// the engine's seed and not on state left over from an earlier run.
    /// </summary>
    [Fact]
    public void The_same_seed_pays_the_same()
    {
        int Pay(int seed)
        {
            using var f = new LevelFixture(seed: seed);
            f.Call(f.Controls.GameOver);
            return f.Engine.Settings.ReadInt(StoredKeys.TotalCoins);
        }
        Assert.Equal(Pay(7), Pay(7));
    }

    /// <summary>
    /// Completing pays 100, so int.MaxValue - 50 would pass the limit by 50 and must stop at
    /// int.MaxValue. At int.MaxValue even the smallest failure payout of 1 would wrap.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue, true)]
    [InlineData(int.MaxValue - 50, true)]
    [InlineData(int.MaxValue, false)]
    [InlineData(-40, true)] // a negative balance counts as none
    public void Coins_stop_at_the_largest_balance_instead_of_wrapping_to_a_debt(int stored, bool complete)
    {
        using var f = new LevelFixture(seed: 3);
        f.Engine.Settings.WriteInt(StoredKeys.TotalCoins, stored);
        f.Call(complete ? f.Controls.GameComplete : f.Controls.GameOver);
        int coins = f.Engine.Settings.ReadInt(StoredKeys.TotalCoins);
        // From -40 the result is 100 and not 60: the negative balance is raised to zero before the
        // payment is added.
        if (stored < 0) Assert.Equal(100, coins);
        else Assert.Equal(int.MaxValue, coins);
    }

    /// <summary>
    /// The expected lock is the larger of the stored lock and level + 1, with levels counted from
    /// zero. Lock 5 with level 2 stays 5, while lock 2 with level 4 becomes 5. The coins go from 40
    /// to 140 in each case, a replay included.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1)]   // first run, first level
    [InlineData(3, 3, 4)]   // the highest unlocked level raises the lock
    [InlineData(5, 2, 5)]   // a replay leaves it
    [InlineData(2, 4, 5)]   // a level beyond the lock (reached some other way) unlocks the one after it
    public void Completing_raises_lock_only_from_the_highest_unlocked_level_and_always_pays_100(int storedLock, int level, int expectedLock)
    {
        using var f = new LevelFixture(level);
        f.Engine.Settings.WriteInt(StoredKeys.Lock, storedLock);
        f.Engine.Settings.WriteInt(StoredKeys.TotalCoins, 40);
        f.Call(f.Controls.GameComplete);
        Assert.Equal((expectedLock, 140), (f.Engine.Settings.ReadInt(StoredKeys.Lock), f.Engine.Settings.ReadInt(StoredKeys.TotalCoins)));
        Assert.Equal("100", f.Controls.perLevelCoins!.Text);
        Assert.Equal((false, false, true, false), (f.Controls.vehicleKit!.Shown, f.Panel(0).Shown, f.Panel(1).Shown, f.Panel(2).Shown));
    }

    /// <summary>
    /// The four flags are the two button sets, then the wheel and tilt switches. A missing or
    /// unknown scheme leaves all four on, "buttons" turns both switches off, and the other two
    /// schemes hide both sets and leave just their own switch on.
    /// </summary>
    [Theory]
    [InlineData(null, true, true, true, true)]        // first run: as the scene has them, switches untouched
    [InlineData("Buttons", true, true, true, true)]   // compared exactly
    [InlineData("buttons", true, true, false, false)]
    [InlineData("steering", false, false, true, false)]
    [InlineData("accelator", false, false, false, true)]
    public void The_stored_scheme_picks_the_control_sets_and_the_kit_switches(string? mode, bool set0, bool set1, bool wheel, bool tilt)
    {
        // Both switches start on, so "untouched" shows.
        var settings = Korvex.Runtime.Settings.SettingsStore.InMemory(new Korvex.Runtime.Logging.Logger { WriteToStandardError = false });
        using var f = new LevelFixture(gameModes: mode, settings: settings, preset: () => { KitSettings.Instance.SteerWithWheel = true; KitSettings.Instance.SteerByTilt = true; });
        var c = f.Controls;
        using (f.Engine.Enter())
            Assert.Equal((set0, set1, wheel, tilt), (c.buttons[0].Shown, c.buttons[1].Shown, KitSettings.Instance.SteerWithWheel, KitSettings.Instance.SteerByTilt));
        // The wheel is looked for after a frame has run, to show that the switch reaches the scene
        // and is not merely stored.
        f.Frames(1);
        Assert.Equal(wheel, f.Engine.Find("SteeringWheel") is not null);
    }

    /// <summary>
    /// Level 6 and car 3 are zero-based indexes into the controller's lists. No frame is run first,
    /// so the choice must already be in place when Engine.Start returns, before physics can move
    /// the car.
    /// </summary>
    [Fact]
    public void The_level_starts_with_the_chosen_car_at_the_chosen_start_and_no_panel()
    {
        using var f = new LevelFixture(level: 6, car: 3);
        var c = f.Controls;
        Assert.Equal(1f, f.Engine.Clock.Scale);
        Assert.Equal([false, false, false, true, false], c.Cars.Select(n => n.Shown));
        Assert.Equal(Enumerable.Range(0, c.levels.Count).Select(i => i == 6), c.levels.Select(n => n.Shown));
        // The small tolerance allows for float rounding in the pose; the car must stand on the
        // start point that belongs to its level.
        Assert.True(Vector3.Distance(c.playerPosition[6].Position, c.Cars[3].Position) < 0.01f);
        Assert.All(c.panels, p => Assert.False(p.Shown));
        Assert.True(c.vehicleKit!.Shown);
    }

    /// <summary>
    /// Pausing sets the clock scale to 0 and resuming sets it back to 1. Both are checked together
    /// with the kit and the panels, since the player sees them change as one.
    /// </summary>
    [Fact]
    public void Pause_hides_the_kit_and_stops_time_and_resume_hides_panels_0_to_2_but_not_3()
    {
        using var f = new LevelFixture();
        var c = f.Controls;
        f.Call(c.PauseBtn);
        Assert.Equal((false, 0f, true), (c.vehicleKit!.Shown, f.Engine.Clock.Scale, f.Panel(0).Shown));
        var at = f.Car.Position;
        // Full throttle is held for 30 frames while paused, so an unchanged position proves that
        // time is stopped and not just that no pedal was pressed.
        f.Input.SetAxisOverride("Vertical", 1f);
        f.Frames(30);
        Assert.Equal(at, f.Car.Position);
        // Panels 1 to 3 are shown by hand, so that resume has something to hide and panel 3 can be
        // seen to survive it.
        f.Panel(1).Shown = f.Panel(2).Shown = f.Panel(3).Shown = true;
        f.Call(c.ResumeBtn);
        Assert.Equal((true, 1f), (c.vehicleKit.Shown, f.Engine.Clock.Scale));
        Assert.Equal([false, false, false, true], c.panels.Select(p => p.Shown));
        Assert.Equal(["paused", "resume"], f.Log.Entries.Select(e => e.Message).Where(m => m is "paused" or "resume"));
    }

    /// <summary>Pausing takes the on-screen steering off with the pedals; resuming brings back only what the scheme shows.</summary>
    [Theory]
    [InlineData("buttons", true)]
    [InlineData("steering", false)]
    public void Pause_takes_the_on_screen_steering_off_and_resume_brings_back_the_schemes_own(string mode, bool steeringShown)
    {
        using var f = new LevelFixture(gameModes: mode);
        var c = f.Controls;
        // ShownInTree also takes hidden parents into account, so the check holds whether the set
        // itself or a node above it was hidden.
        Assert.Equal(steeringShown, c.buttons[0].ShownInTree);
        f.Call(c.PauseBtn);
        Assert.False(c.buttons[0].ShownInTree, "the on-screen steering stays over the pause panel");
        // A second pause while already paused must not make resume forget what the scheme shows.
        f.Call(c.PauseBtn);
        f.Call(c.ResumeBtn);
        Assert.Equal((true, steeringShown), (c.vehicleKit!.Shown, c.buttons[0].ShownInTree));
    }

    /// <summary>The end panels take the on-screen steering, View, Pause and the key line off; pressing Pause there once swapped the panel for Resume into a finished level.</summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void The_complete_or_failed_panel_takes_the_steering_and_pause_off_and_pause_leaves_it_up(int panel)
    {
        // The "buttons" scheme is chosen because it shows the on-screen steering, without which
        // its disappearance could not be seen.
        using var f = new LevelFixture(gameModes: "buttons");
        var c = f.Controls;
        var pause = f.Find("PauseBtn")!;
        var (view, keys) = (f.Find("ViewBtn")!, f.Find("Keys")!);
        Assert.True(c.buttons[0].Shown);
        Assert.True(pause.ShownInTree && view.ShownInTree && keys.ShownInTree);
        f.Call(panel == 1 ? c.GameComplete : c.GameOver);
        Assert.False(c.buttons[0].ShownInTree, "the on-screen steering stays over the end panel");
        Assert.False(pause.ShownInTree, "the on-screen Pause stays over the end panel");
        Assert.False(view.ShownInTree, "the on-screen View stays over the end panel");
        Assert.False(keys.ShownInTree, "the key line (\"Esc pause\") stays over the end panel");
        // The click goes through the button itself, not the handler, to show that a press has no
        // effect here. The end panel stays, the clock keeps running at 1 and no "paused" line is
        // logged.
        pause.Get<Korvex.Media.Ui.Button>()!.Click();
        Assert.Equal([false, panel == 1, panel == 2, false], c.panels.Select(p => p.Shown));
        Assert.Equal(1f, f.Engine.Clock.Scale);
        Assert.DoesNotContain(f.Log.Entries, e => e.Message == "paused");
    }

    /// <summary>
    /// Restart is called from the paused state, so the new scene must also bring the clock back
    /// from 0 to 1. The frame after it lets the scene change take place, and the different
    /// controller object proves that the level was loaded anew.
    /// </summary>
    [Fact]
    public void Restart_starts_the_same_level_with_the_same_car_again()
    {
        using var f = new LevelFixture(level: 4, car: 2);
        var first = f.Controls;
        f.Seconds(0.5f);
        f.Call(first.PauseBtn);
        f.Call(first.ReatartBtn);
        f.Frames(1);
        var again = f.Controls;
        Assert.NotSame(first, again);
        Assert.Equal((4, 2), (GUIScriptLevel(f), f.CarNo));
        Assert.True(again.levels[4].Shown && again.Cars[2].Shown);
        Assert.Equal(1f, f.Engine.Clock.Scale);
    }

    /// <summary>
    /// Next is tried from a running level and Home from a paused one. Home alone brings up an
    /// interstitial and logs "home"; Next alone sets GUIScript.check. Both show just the loading
    /// panel.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Next_and_home_show_the_loading_panel_and_open_the_main_menu(bool next, bool paused)
    {
        using var f = new LevelFixture();
        var c = f.Controls;
        if (paused) f.Call(c.PauseBtn);
        f.Frames(1); // the advert loads
        f.Call(next ? c.Next : c.HomeBtn);
        Assert.Equal(!next, f.Ads.Showing is Interstitial);
        Assert.Equal([false, false, false, true], c.panels.Select(p => p.Shown));
        // The menu must not open within 90 frames and must open on the 91st, the same count as on
        // the start-up loading screen.
        for (int i = 0; i < 90; i++) f.Frames(1);
        Assert.Equal(SceneNames.GamePlay, f.Engine.SceneName);
        f.Frames(1);
        Assert.Equal(SceneNames.MainUI, f.Engine.SceneName);
        using (f.Engine.Enter()) Assert.Equal(next, GUIScript.check);
        var lines = f.Log.Entries.Select(e => e.Message).ToList();
        Assert.Equal(next ? 0 : 1, lines.Count(l => l == "home"));
    }

    /// <summary>
    /// Drives the car into a real cone and follows the cone's colour on the engine clock for 8
    /// simulated seconds. That is long enough for the approach, the failed panel and the blinking
    /// that goes on after it.
    /// </summary>
    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void Touching_a_cone_freezes_the_car_blinks_the_cone_every_0_3_s_and_fails_after_2_5_s(int fps)
    {
        using var f = new LevelFixture(level: 0, frameTime: 1f / fps);
        // Level 1 has a cone at (-3, 15): drive at it from just behind.
        var cone = f.Engine.FindAll<car_Collision>().First(c => c.Node.Position.X == -3f && c.Node.Position.Z == 15f);
        var look = cone.Get<ShapeView>()!;
        // The car is placed 4 m short of the cone and facing it, then given 0.3 s to settle on its
        // wheels before the throttle opens.
        f.Car.SetPose(new Vector3(-3f, 0.2f, 11f), Quaternion.Identity);
        f.Seconds(0.3f);
        f.Input.SetAxisOverride("Vertical", 0.6f);
        // -1 means not touched yet. Colours are recorded from the first frame in which the overlay
        // is found, with times counted from that frame.
        double touched = -1;
        var colours = new List<(double T, bool Red)>();
        for (int i = 0; i < fps * 8; i++)
        {
            f.Frames(1);
            double t = f.Engine.Clock.Time;
            if (touched < 0 && f.Find("LevelFailed") is not null) touched = t;
            if (touched >= 0) colours.Add((t - touched, look.Color == Colors.Red));
        }
        Assert.True(touched >= 0, "the car never touched the cone");
        Assert.True(f.Body.IsKinematic);
        Assert.True(f.Panel(2).Shown);
        // By now the overlay has made way for the failed panel.
        Assert.Null(f.Find("LevelFailed"));
        // Red for 0.3 s, white for 0.3 s, and so on, also long after the failed panel is up; each
        // flip is scheduled from the frame the last one ran in, so it may come a frame late.
        Assert.True(colours[0].Red);
        var flips = new List<double>();
        for (int i = 1; i < colours.Count; i++)
            if (colours[i].Red != colours[i - 1].Red) flips.Add(colours[i].T);
        // Twenty flips at 0.3 s take at least 6 s, which is well past the panel's arrival 2.5 s
        // after the touch.
        Assert.True(flips.Count >= 20 && flips[^1] > 6.0, $"{flips.Count} flips, the last at {flips.LastOrDefault():0.00} s");
        // The first flip time is put in front because it is itself the span from the touch to the
        // first change. At 30 fps a span may be 0.299 to about 0.334 s long.
        var spans = flips.Zip(flips.Skip(1), (a, b) => b - a).Prepend(flips[0]);
        Assert.All(spans, span => Assert.InRange(span, 0.3 - 1e-3, 0.3 + 1.0 / fps + 1e-3));
        int coins = f.Engine.Settings.ReadInt(StoredKeys.TotalCoins);
        Assert.InRange(coins, 1, 19);
    }

    /// <summary>
    /// The entry or contact is sent straight to the node, so the start time is known exactly and no
    /// driving adds to it. The overlay must show at once, stay up for the whole wait and go when
    /// the panel comes.
    /// </summary>
    [Theory]
    [InlineData(false, 30)]
    [InlineData(false, 60)]
    [InlineData(false, 144)]
    [InlineData(true, 30)]
    [InlineData(true, 60)]
    [InlineData(true, 144)]
    public void The_failed_and_complete_panels_come_2_5_s_after_the_touch_or_the_entry_not_before(bool goal, int fps)
    {
        using var f = new LevelFixture(frameTime: 1f / fps);
        f.Frames(1);
        var panel = f.Panel(goal ? 1 : 2);
        var overlay = goal ? f.Engine.FindAll<gameCompleteScript>().Single().gameComplete! : f.Engine.FindAll<car_Collision>()[0].LevelFailed!;
        // The clock is read before the event is sent, because the delay counts from that moment.
        double start = f.Engine.Clock.Time;
        if (goal) f.Engine.FindAll<gameCompleteScript>().Single().Node.SendTriggerEntered(f.Car.FindChild("GoalSensor")!.Get<ColliderBox>()!);
        else f.Engine.FindAll<car_Collision>()[0].Node.SendContact(new Contact(f.Car, f.Body, null, Vector3.Zero, Array.Empty<ContactPoint>()));
        Assert.True(overlay.Shown);
        // If the panel never comes, this stays at -1 and the range check below fails.
        double shownAt = -1;
        while (shownAt < 0 && f.Engine.Clock.Time - start < 4.0)
        {
            f.Frames(1);
            double t = f.Engine.Clock.Time - start;
            if (panel.Shown) shownAt = t;
            else Assert.True(overlay.Shown, $"the overlay went at {t:0.000} s without the panel");
        }
        // Delayed calls run in the first frame at or after their time: never early, at most a frame late.
        Assert.InRange(shownAt, 2.5 - 1e-4, 2.5 + 1.0 / fps + 1e-4);
        Assert.False(overlay.Shown);
    }

    /// <summary>
    /// The label must read zero at rest and then follow the chosen car's body, here car 2.
    /// </summary>
    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void The_speed_read_out_follows_the_chosen_car_in_mph(int fps)
    {
        using var f = new LevelFixture(car: 2, frameTime: 1f / fps);
        var label = f.Engine.Find("Speed")!.Get<Korvex.Media.Ui.Label>()!;
        f.Seconds(0.5f);
        Assert.Equal("0 mph", label.Text);
        f.Input.SetAxisOverride("Vertical", 1f);
        f.Seconds(1.5f);
        // Converts metres per second to miles per hour and rounds to a whole number: 10 m/s gives
        // 22 mph.
        int mph = (int)float.Round(f.Body.Velocity.Length() * 2.2369363f);
        // Guards against a car that never moved, for which "0 mph" would match as well.
        Assert.True(mph > 5, $"{mph} mph after 1.5 s of throttle");
        Assert.Equal($"{mph} mph", label.Text);
    }

    /// <summary>
    /// Neither a contact nor a goal entry is ignored because an earlier one is still pending or
    /// done. Two contacts pay 1 to 19 each, so 2 to 38 together, and two entries pay 200.
    /// </summary>
    [Fact]
    public void Every_contact_and_every_goal_entry_pays_again()
    {
        using var f = new LevelFixture();
        var cone = f.Engine.FindAll<car_Collision>()[0];
        var contact = new Contact(f.Car, f.Body, null, Vector3.Zero, Array.Empty<ContactPoint>());
        cone.Node.SendContact(contact);
        f.Seconds(0.5f);
        cone.Node.SendContact(contact);
        // The second contact is due 2.5 s after it was sent, so 3 s covers both payouts.
        f.Seconds(3f);
        int failed = f.Engine.Settings.ReadInt(StoredKeys.TotalCoins);
        Assert.InRange(failed, 2, 38);
        Assert.IsType<Interstitial>(f.Ads.Showing);

        var goal = f.Engine.FindAll<gameCompleteScript>().Single();
        var sensor = f.Car.FindChild("GoalSensor")!.Get<ColliderBox>()!;
        // Both entries are sent without a frame between them, and each still pays its own 100.
        goal.Node.SendTriggerEntered(sensor);
        goal.Node.SendTriggerEntered(sensor);
        f.Seconds(3f);
        Assert.Equal(failed + 200, f.Engine.Settings.ReadInt(StoredKeys.TotalCoins));
        Assert.True(f.Panel(1).Shown);
    }

    /// <summary>
    /// Asking for the video only puts it on show; the balance must still be 0 while it is up.
    /// </summary>
    [Fact]
    public void Watching_a_video_asks_the_advert_manager_and_credits_nothing()
    {
        using var f = new LevelFixture();
        f.Frames(1); // the video loads
        f.Call(f.Controls.WatchAdsBtn);
        Assert.IsType<RewardedVideo>(f.Ads.Showing);
        Assert.Equal(0, f.Engine.Settings.ReadInt(StoredKeys.TotalCoins));
    }

    /// <summary>
    /// The level number is static state that belongs to an engine, so it is read inside
    /// Engine.Enter.
    /// </summary>
    private static int GUIScriptLevel(LevelFixture f)
    {
        using (f.Engine.Enter()) return GUIScript.LevelNo;
    }
}
