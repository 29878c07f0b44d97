/*
 * Checks the HUD's read-outs against the state of the cars they describe. Most tests take a host
 * and a guest from Two and step them with Run, which gives each peer a frame and then delivers the
 * network's traffic. They set something on a peer, run a frame or more, and compare the label,
 * plate or sketch with values worked out from the car. The allocation test needs no network and
 * drives a bare engine with one body and one read-out.
 */
using Korvex.Drive.Multiplayer;
using System.Numerics;
using Korvex.Drive.Content.Scenes;
using Korvex.Drive.Content.Town;
using Korvex.Drive.Vehicle;
using Korvex.Media.Input;
using Korvex.Media.Ui;
using Korvex.Net.Testing;
using static Korvex.Drive.Tests.Multiplayer.MultiplayerPeer;
using Korvex.Drive.Data;
using Korvex.Drive.Data.Town;

namespace Korvex.Drive.Tests.Multiplayer;

/// <summary>The network game's HUD: the own car's speed, the town map, the own name plate; tick by tick on the in-memory network.</summary>
public sealed class HudTests
{
    /// <summary>
    /// Delivery comes after the last peer's frame, so the peers run each round on the same footing
    /// whatever their place in the array. What is delivered is there for the next round's frames.
    /// </summary>
    private static void Run(MemoryNetwork network, MultiplayerPeer[] peers, int frames, float frameSeconds = 0.02f)
    {
        for (int i = 0; i < frames; i++)
        {
            foreach (var p in peers) p.Engine.RunFrame(frameSeconds);
            network.Deliver();
        }
    }

    /// <summary>
    /// The caller must dispose both peers. Waiting is bounded at 300 rounds of 0.02 s, which is 6 s
    /// of game time, and the assert then fails instead of the test hanging.
    /// </summary>
    private static (MemoryNetwork Network, MultiplayerPeer Host, MultiplayerPeer Guest) Two()
    {
        var network = new MemoryNetwork();
        var host = Host("Hana", network: network);
        var guest = Join(host, "Ada", network: network);
        for (int i = 0; i < 300 && !DamageTests.Ready(host, guest); i++) Run(network, [host, guest], 1);
        Assert.True(DamageTests.Ready(host, guest));
        return (network, host, guest);
    }

    [Theory]
    [InlineData(1f / 30f)]
    [InlineData(1f / 60f)]
    [InlineData(1f / 144f)]
    public void The_own_plate_shows_only_in_free_look_and_the_other_player_s_plate_stays(float frameSeconds)
    {
        var (network, host, guest) = Two();
        using var _h = host;
        using var _g = guest;
        var keys = new TestKeys();
        host.Input.Device = keys;
        var own = host.Own.PlayerNamePlate!;
        var other = host.CopyOf(guest).PlayerNamePlate!;
        // Three stances in the order the key steps through them; the fourth entry checks that the
        // last one wraps round to the first.
        string[] stances = ["Chase Cam", "Free Look", "First Person", "Chase Cam"];
        for (int k = 0; k < stances.Length; k++)
        {
            if (k > 0)
            {
                // The key is down for a single frame and up for the next one, so each pass is one
                // new press and moves the stance by one step.
                keys.Down.Add(Key.C);
                Run(network, [host, guest], 1, frameSeconds);
                keys.Down.Remove(Key.C);
            }
            Run(network, [host, guest], 1, frameSeconds);
            Assert.Equal(stances[k], host.Hud.CameraStanceIntText!.Text);
            Assert.Equal(stances[k] == "Free Look", own.IsActive);
            Assert.True(other.IsActive);
            Assert.True(guest.CopyOf(host).PlayerNamePlate!.IsActive); // the others see this player's plate
        }
        host.Own.Client_Local!.OnPlayerDiedLocal();
        Run(network, [host, guest], 1, frameSeconds);
        Assert.False(own.IsActive); // "Respawning.." is not covered
    }

    [Fact]
    public void The_speed_read_out_shows_the_own_car_s_speed()
    {
        var (network, host, guest) = Two();
        using var _h = host;
        using var _g = guest;
        var label = host.Engine.Find("Speed")!.Get<Label>()!;
        Assert.EndsWith(" mph", label.Text); // the read-out follows this peer's own car from its first frame
        // 20 m/s is about 44.7 mph, shown as 45. The frame's physics may change the speed a
        // little, so the expected figure is read from the body afterwards, and the range only
        // proves that the car still moves at about that speed.
        host.Own.Vehicle_Body!.Velocity = host.Own.Node.Forward * 20f;
        host.Engine.RunFrame(0.02f);
        int mph = (int)float.Round(host.Own.Vehicle_Body.Velocity.Length() * 2.2369363f);
        Assert.InRange(mph, 40, 46);
        Assert.Equal($"{mph} mph", label.Text);
        // Text does not convert: the figure is taken as already being in the unit, which only
        // picks the suffix.
        Assert.Equal("68 km/h", SpeedReadout.Text(68, SpeedType.KPH));
    }

    [Fact]
    public void The_map_holds_every_road_north_up_shows_the_own_car_as_an_arrow_and_the_other_player_as_a_dot()
    {
        var town = TownReader.Read(TownReader.DefaultPath, new Korvex.Runtime.Logging.Logger { WriteToStandardError = false })!;
        var lines = TownMap.Roads(town, out var corner, out float side);
        Assert.NotEmpty(lines);
        // Map positions are fractions of the square given by corner and side, so a road point
        // outside 0 to 1 would be drawn off the map.
        Assert.All(lines, p => Assert.True(p.X is > 0f and < 1f && p.Y is > 0f and < 1f, $"{p} is off the map"));
        // Y grows downwards on the map, so the point further north must get the smaller Y.
        Assert.True(TownMap.ToMap(new Vector2(0f, 50f), corner, side).Y < TownMap.ToMap(new Vector2(0f, -50f), corner, side).Y); // north up
        Assert.True(TownMap.ToMap(new Vector2(50f, 0f), corner, side).X > TownMap.ToMap(new Vector2(-50f, 0f), corner, side).X); // east right

        var (network, host, guest) = Two();
        using var _h = host;
        using var _g = guest;
        var node = host.Engine.Create("MapUnderTest");
        var sketch = node.Attach(new Sketch { Lines = lines });
        // The map gets the same corner and side that the checks below pass to ToMap, so both sides
        // of each comparison use one scale.
        node.Attach(new TownMap { sketch = sketch, hud = host.Hud, corner = corner, side = side });
        Run(network, [host, guest], 2);
        Assert.True(sketch.ShowArrow);
        var ownAt = host.Own.Node.DrawnPosition;
        Assert.True(Vector2.Distance(TownMap.ToMap(new Vector2(ownAt.X, ownAt.Z), corner, side), sketch.ArrowAt) < 1e-5f);
        var forward = host.Own.Node.Forward;
        // World Z is negated because the map's Y runs down: a car facing +Z has an arrow along (0,
        // -1). A dot product over 0.999 allows about 2.5 degrees.
        Assert.True(Vector2.Dot(Vector2.Normalize(sketch.ArrowDirection), Vector2.Normalize(new Vector2(forward.X, -forward.Z))) > 0.999f);
        Assert.Equal(1, sketch.DotCount); // the guest; this arena has no traffic
        var guestAt = host.CopyOf(guest).Node.DrawnPosition;
        Assert.True(Vector2.Distance(TownMap.ToMap(new Vector2(guestAt.X, guestAt.Z), corner, side), sketch.DotAt[0]) < 1e-5f);
        Assert.Equal(TownMap.PlayerColour, sketch.DotColour[0]);

        // The using above disposes the guest again at the end, so Dispose has to bear a second
        // call.
        guest.Dispose();
        // 30 rounds, or 0.6 s, give the host time to notice the guest has gone and drop its dot.
        Run(network, [host], 30);
        Assert.Equal(0, sketch.DotCount);
    }

    [Fact]
    public void A_speed_that_changes_every_frame_allocates_nothing_on_the_read_out()
    {
        using var engine = new Korvex.Runtime.Engine(new Korvex.Runtime.EngineOptions { Log = new Korvex.Runtime.Logging.Logger { WriteToStandardError = false } });
        Korvex.Media.Hosting.MediaSystems.Install(engine, static e => e.AddSystem(new Korvex.Physics.PhysicsWorld()));
        Korvex.Physics.Body? body = null;
        SpeedReadout? readout = null;
        engine.Scenes.Register("Bare", e =>
        {
            var car = e.Create("Car");
            body = car.Attach(new Korvex.Physics.Body());
            var label = e.Create("Speed").Attach(new Label());
            readout = e.Create("Hud").Attach(new SpeedReadout { label = label, target = () => car });
        });
        engine.Start("Bare");
        // Returns the bytes this thread allocates over 120 frames with the read-out on or off. The
        // speeds are the same in each call, which lets the first call fill whatever is kept for
        // later ones.
        long Window(bool on)
        {
            readout!.Enabled = on;
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 120; i++)
            {
                // Speeds run from 1 to 60.5 m/s. A step of 0.5 m/s is about 1.1 mph, more than one
                // whole unit, so the rounded figure changes each time.
                body!.Velocity = new Vector3(0f, 0f, 1f + i * 0.5f); // a new figure every frame
                engine.RunFrame(0.02f);
            }
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Window(true); // the texts of these speeds are made once
        // The smaller of two runs leaves out a one-off allocation that happens to fall in one of
        // them.
        long with = Math.Min(Window(true), Window(true));
        // The same frames without the read-out give the engine's own cost, which is subtracted.
        long without = Math.Min(Window(false), Window(false));
        // Even one small string per frame would come to well over 2,000 bytes in 120 frames, so a
        // limit of 256 still catches it.
        Assert.True(with - without < 256, $"{with - without} bytes per 120 frames of changing speed ({with} with, {without} without)");
    }
}
