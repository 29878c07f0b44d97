/*
 * Checks how the locally driven car answers keyboard and gamepad: the camera stance it takes,
 * where the camera stands, and what the HUD label and pause panel show. A test gets a ready host,
 * feeds it input through a TestKeys device, then reads the result from Client_Local, the HUD and
 * the camera node. Tap runs frames on one engine alone and leaves the in-memory network's clock
 * where it is. What has to come over the network, such as a replacement car, is therefore waited
 * for with Pump.
 */
using System.Numerics;
using Korvex.Drive.Multiplayer;
using Korvex.Media.Input;
using static Korvex.Drive.Tests.Multiplayer.MultiplayerPeer;

namespace Korvex.Drive.Tests.Multiplayer;

/// <summary>The owner's camera stances, pause and keys, and the HUD it binds, over UDP on 127.0.0.1.</summary>
public sealed class LocalPlayerTests
{
    /// <summary>
    /// The caller owns the returned host and must dispose it. The device is plugged in before
    /// pumping and handed back too, because tests change its pressed keys while the host keeps
    /// reading it.
    /// </summary>
    private static (MultiplayerPeer Host, TestKeys Keys) Started(float frameSeconds = 0.02f)
    {
        var host = Host("Hana");
        var keys = new TestKeys();
        host.Input.Device = keys;
        Assert.True(Pump([host], () => DamageTests.Ready(host), frameSeconds: frameSeconds));
        return (host, keys);
    }

    /// <summary>
    /// Holds the key for one frame and leaves it up for the next, so two taps in a row count as two
    /// presses and not one long hold. On return the engine has moved on by two frames.
    /// </summary>
    private static void Tap(MultiplayerPeer peer, TestKeys keys, Key key, float frameSeconds = 0.02f)
    {
        keys.Down.Add(key);
        peer.Engine.RunFrame(frameSeconds);
        keys.Down.Remove(key);
        peer.Engine.RunFrame(frameSeconds);
    }

    private static string Label(MultiplayerPeer peer) => peer.Hud.CameraStanceIntText!.Text;

    private static bool PanelShown(MultiplayerPeer peer) => peer.Hud.PauseMenuPanel!.IsShown;

    private static void AssertCameraAt(MultiplayerPeer peer, Korvex.Runtime.Scene.SceneNode point)
    {
        // Where the point is drawn, between physics steps, so the camera never shakes against the car.
        Assert.True(Vector3.Distance(point.DrawnPosition, peer.Camera.Position) < 1e-4f, $"camera {peer.Camera.Position}, point {point.DrawnPosition}");
        // A quaternion and its negative describe the same rotation, so a dot product near 1 or
        // near -1 passes. The 0.9999 limit allows about 1.6 degrees of difference.
        Assert.True(Quaternion.Dot(point.DrawnRotation, peer.Camera.Rotation) is > 0.9999f or < -0.9999f);
    }

    [Theory]
    [InlineData(1f / 30f)]
    [InlineData(1f / 60f)]
    [InlineData(1f / 144f)]
    public void C_cycles_chase_free_look_and_first_person_and_the_camera_rides_with_the_car_after_every_frame(float frameSeconds)
    {
        var (host, keys) = Started(frameSeconds);
        using var _ = host;
        var local = host.Own.Client_Local!;
        // The car has to be moving, or a camera lagging a frame behind would go unnoticed: at 12
        // m/s and 30 frames a second one frame covers 0.4 m, far beyond the 0.1 mm that
        // AssertCameraAt allows.
        host.Own.Vehicle_Body!.Velocity = host.Own.Node.Forward * 12f;
        host.Engine.RunFrame(frameSeconds);
        Assert.Equal("Chase Cam", Label(host));
        AssertCameraAt(host, local.CameraPoint!);

        // Four taps from the chase stance go once round the three stances and one step further,
        // which proves the cycle wraps. The loop ends in free look, where the pivot may be turned.
        string[] labels = { "Free Look", "First Person", "Chase Cam", "Free Look" };
        foreach (var expected in labels)
        {
            Tap(host, keys, Key.C, frameSeconds);
            Assert.Equal(expected, Label(host));
            Assert.Equal(expected == "Free Look", local.Mouserotator!.Enabled);
            // Smoothfollow stays off in all three stances; the camera is placed on the point
            // itself, as the next check shows.
            Assert.False(local.Smoothfollow!.Enabled);
            AssertCameraAt(host, expected == "First Person" ? local.FirstPersonCameraPoint! : local.CameraPoint!);
        }
        // Chase zeroes the pivot that free look turned.
        local.CameraAnchor!.LocalEulerAngles = new Vector3(0f, 40f, 0f);
        // Two taps lead from free look through first person to chase, where the 40 degree turn
        // must be gone.
        Tap(host, keys, Key.C, frameSeconds);
        Tap(host, keys, Key.C, frameSeconds);
        Assert.Equal("Chase Cam", Label(host));
        Assert.Equal(Quaternion.Identity, local.CameraAnchor.LocalRotation);
        Assert.True(Vector3.Dot(host.Camera.Forward, host.Own.Node.Forward) > 0.9f, "the chase camera looks along the car");
    }

    [Fact]
    public void Something_between_the_car_and_its_chase_point_brings_the_camera_in_front_of_it()
    {
        var (host, _) = Started();
        using var _h = host;
        var local = host.Own.Client_Local!;
        host.Engine.RunFrame(0.02f);
        AssertCameraAt(host, local.CameraPoint!);

        // A van stopped just behind: a block across the line from the roof to the chase point.
        var from = local.CameraAnchor!.DrawnPosition;
        var towardCamera = Vector3.Normalize(local.CameraPoint!.DrawnPosition - from);
        // The centre lies 4 m along the line and the block is 1 m deep, so its near face is about
        // 3.5 m out. Taking off another 0.2 m gives the 3.3 m upper limit checked below.
        var block = host.Engine.Create("Van", from + towardCamera * 4f);
        block.Attach(new Korvex.Physics.ColliderBox { Size = new Vector3(3f, 3f, 1f) });
        block.Rotation = local.CameraPoint.Rotation;
        host.Engine.RunFrame(0.02f);
        host.Engine.RunFrame(0.02f);

        float along = Vector3.Dot(host.Camera.Position - from, towardCamera);
        Assert.InRange(along, 0.5f, 4f - 0.5f - 0.2f); // in front of the block's near face, clear of it
        Assert.True(Quaternion.Dot(local.CameraPoint.DrawnRotation, host.Camera.Rotation) is > 0.9999f or < -0.9999f, "it still looks the chase point's way");
        var world = Korvex.Physics.PhysicsWorld.Of(host.Engine)!;
        // Clearance is measured to whatever collider is near, not only the block, with 1 cm of
        // tolerance on the camera's radius.
        Assert.True(world.Clearance(host.Camera.Position, 1f) >= Korvex.Drive.Camera.CameraClearance.Radius - 0.01f);

        // Once the van has gone the camera eases back out, never jumping, and lands on the point.
        block.Remove();
        float last = Vector3.Distance(host.Camera.Position, local.CameraPoint.DrawnPosition);
        // 150 frames of 0.02 s give the camera 3 s to come back.
        for (int i = 0; i < 150; i++)
        {
            host.Engine.RunFrame(0.02f);
            float now = Vector3.Distance(host.Camera.Position, local.CameraPoint.DrawnPosition);
            // The distance may never grow by more than 0.1 mm, and may shrink by less than 0.3 m a
            // frame, which is 15 m/s. A snap straight back to the point would break the second
            // limit.
            Assert.True(now <= last + 1e-4f && last - now < 0.3f, $"frame {i}: {last} to {now} m from the point");
            last = now;
        }
        AssertCameraAt(host, local.CameraPoint);
    }

    [Fact]
    public void First_person_escape_escape_pauses_and_comes_back_and_C_does_nothing_while_paused()
    {
        var (host, keys) = Started();
        using var _ = host;
        var local = host.Own.Client_Local!;
        // Two taps take the host from the chase stance past free look to first person, a stance
        // that differs from the default, so the return after the pause shows it was remembered.
        Tap(host, keys, Key.C);
        Tap(host, keys, Key.C);
        Assert.Equal("First Person", Label(host));

        Tap(host, keys, Key.Escape);
        Assert.Equal("Game Paused!", Label(host));
        Assert.True(PanelShown(host));
        Assert.True(local.IsPaused);
        // Pausing moves the view out to the chase point even though first person was active.
        AssertCameraAt(host, local.CameraPoint!);
        Tap(host, keys, Key.C);
        // Stance 5 is the paused one, and the tap on C must leave it unchanged.
        Assert.Equal(5, local.CameraStance);

        Tap(host, keys, Key.Escape);
        Assert.Equal("First Person", Label(host));
        Assert.False(PanelShown(host));
        Assert.False(local.IsPaused);
    }

    [Fact]
    public void Dead_the_death_camera_looks_at_the_wreck_from_where_it_stands_and_C_and_escape_do_nothing()
    {
        var (host, keys) = Started();
        using var _ = host;
        var local = host.Own.Client_Local!;
        host.Own.Client_Local!.CanRespawnAfterExplosion = false;
        host.Own.RespawnVehicle();
        // RespawnVehicle wrecks the car within the call: it is already dead before another frame
        // runs.
        Assert.False(local.isAlive);
        host.Engine.RunFrame(0.02f);
        // Taken after the first frame of the death stance and before the taps, so the exact
        // comparison further down covers the ignored keys as well as the 30 idle frames.
        var stand = host.Camera.Position;
        Assert.Equal("", Label(host));
        Assert.Equal("Respawning..", host.Hud.CenterMessageText!.Text);
        Assert.Equal(100f, host.Hud.CenterMessageText.FontSize);

        Tap(host, keys, Key.C);
        Tap(host, keys, Key.Escape);
        Assert.Equal(4, local.CameraStance);
        Assert.False(PanelShown(host));
        for (int i = 0; i < 30; i++) host.Engine.RunFrame(0.02f);
        Assert.Equal(stand, host.Camera.Position);
        var toCar = Vector3.Normalize(host.Own.Node.DrawnPosition - host.Camera.Position);
        // A dot product above 0.9999 keeps the wreck within about 0.8 degrees of the view's
        // centre.
        Assert.True(Vector3.Dot(toCar, host.Camera.Forward) > 0.9999f);
    }

    [Fact]
    public void Dying_while_paused_keeps_the_panel_and_the_new_car_starts_unpaused_under_it()
    {
        var (host, keys) = Started();
        using var _ = host;
        var old = host.Own;
        Tap(host, keys, Key.Escape);
        old.RespawnVehicle();
        Assert.True(old.Client_Local!.IsPaused);
        Assert.True(PanelShown(host));
        // With the car dead, Escape must not close the panel that was opened before.
        Tap(host, keys, Key.Escape);
        Assert.True(PanelShown(host));

        // The replacement is told apart by its network id, because the wreck may still be in the
        // list. Pump is needed here as it also moves the network's clock.
        Assert.True(Pump([host], () => host.Vehicles.Any(v => v.IsLocalPlayer && v.NetId != old.NetId)));
        var fresh = host.Own.Client_Local!;
        Assert.False(fresh.IsPaused);
        Assert.True(fresh.isAlive);
        Assert.Same(fresh, host.Hud.Client_Local);
        Assert.Same(host.Own, host.Hud.Client_Manager);
        Assert.True(PanelShown(host));
        // The panel is still up while the fresh car counts as unpaused, so the first Escape only
        // pauses the car and leaves the panel showing. The second one unpauses it and closes the
        // panel.
        Tap(host, keys, Key.Escape);
        Assert.True(PanelShown(host));
        Assert.True(fresh.IsPaused);
        Tap(host, keys, Key.Escape);
        Assert.False(PanelShown(host));
    }

    [Fact]
    public void The_respawn_button_closes_the_panel_at_once_and_the_explosion_sets_the_death_camera()
    {
        var (host, keys) = Started();
        using var _ = host;
        var local = host.Own.Client_Local!;
        Tap(host, keys, Key.C);
        Tap(host, keys, Key.Escape);
        // Click is followed by no frame, so the checks below see only what the handler did within
        // the call.
        host.Engine.Find("Client_UI")!.FindDescendant("RespawnBtn")!.Get<Korvex.Media.Ui.Button>()!.Click();
        Assert.False(PanelShown(host));
        Assert.False(local.IsPaused);
        Assert.Equal(4, local.CameraStance);
        Assert.Equal(0, host.Own.syncPlayerDmgState);
    }

    [Fact]
    public void The_gamepad_buttons_do_what_the_keys_do()
    {
        var (host, keys) = Started();
        using var _ = host;
        // The pad counterpart of Tap: one frame with the button at 1, one with it back at 0.
        void Press(GamepadInput button)
        {
            keys.Pad[button] = 1f;
            host.Engine.RunFrame(0.02f);
            keys.Pad[button] = 0f;
            host.Engine.RunFrame(0.02f);
        }
        Press(GamepadInput.ButtonNorth);
        Assert.Equal("Free Look", Label(host));
        Press(GamepadInput.ButtonWest);
        Assert.Equal(1, Korvex.Drive.Multiplayer.Client_Vehicle_Manager.DataToHeadLights(host.Own.syncPlayerAction));
        // The horn sounds only while its button is held, so it is checked between press and
        // release, which Press would leave no room for.
        keys.Pad[GamepadInput.ButtonEast] = 1f;
        host.Engine.RunFrame(0.02f);
        Assert.True(host.Own.VehicleHorn_SoundSource!.IsPlaying);
        keys.Pad[GamepadInput.ButtonEast] = 0f;
        host.Engine.RunFrame(0.02f);
        Assert.False(host.Own.VehicleHorn_SoundSource.IsPlaying);
        Press(GamepadInput.Start);
        Assert.True(PanelShown(host));
    }

    [Fact]
    public void Holding_the_horn_and_dying_stops_the_horn_on_every_peer_and_the_hud_serves_only_the_owner()
    {
        using var host = Host("Hana");
        using var client = Join(host, "Ada");
        MultiplayerPeer[] peers = [host, client];
        var keys = new TestKeys();
        client.Input.Device = keys;
        Assert.True(Pump(peers, () => DamageTests.Ready(host, client)));
        Assert.Same(host.Own, host.Hud.Client_Manager);
        Assert.Same(client.Own, client.Hud.Client_Manager);
        // Another player's copy ignores the button's operation.
        host.CopyOf(client).RespawnVehicle();
        // Twenty rounds, or 0.4 s, give a wrongly sent message time to arrive. Damage state 3 is
        // that of an undamaged car.
        Settle(peers, 20);
        Assert.Equal(3, client.Own.syncPlayerDmgState);

        // The key stays down to the end of the test, so the silence that follows comes from the
        // car's death and not from a release; the last line confirms it.
        keys.Down.Add(Key.G);
        Assert.True(Pump(peers, () => host.CopyOf(client).VehicleHorn_SoundSource!.IsPlaying && client.Own.VehicleHorn_SoundSource!.IsPlaying));
        client.Own.RespawnVehicle();
        Assert.True(Pump(peers, () => !host.CopyOf(client).VehicleHorn_SoundSource!.IsPlaying && !client.Own.VehicleHorn_SoundSource!.IsPlaying));
        Assert.Contains(Key.G, keys.Down);
    }
}
