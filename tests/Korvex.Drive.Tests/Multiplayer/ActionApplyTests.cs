/*
 * Applies action strings to a host's own car and checks its lamps and horn, then follows one
 * request from a client through the network trace. ApplyPlayerActions is called directly for the
 * effects, while RequestPlayerActionSyncing works out the next string, which shows up in
 * syncPlayerAction. Each test first pumps until DamageTests.Ready holds, since the cars do not
 * exist before that.
 */
using Korvex.Drive.Multiplayer;
using Korvex.Runtime.Logging;
using static Korvex.Drive.Tests.Multiplayer.MultiplayerPeer;

namespace Korvex.Drive.Tests.Multiplayer;

/// <summary>What action strings do to a vehicle's lamps and horn, and what the owner sends, over UDP on 127.0.0.1.</summary>
public sealed class ActionApplyTests
{
    // CmdSendServerMyPlayerAction on the wire: FB then 0x392E4474 lowest byte first.
    private const string ActionCommandHex = "FB74442E39";

    [Theory]
    [InlineData("[HL]x,[Horn]y,[EA]0", false)]
    [InlineData("[HL],[Horn],[EA]", false)]
    [InlineData("[HL]2,[Horn]-1,[EA]0", false)]
    [InlineData("[EA]0", true)]
    [InlineData("", true)]
    public void Values_other_than_0_and_1_leave_lamps_and_horn_as_they_were(string action, bool missing)
    {
        using var host = Host("Hana");
        Assert.True(Pump([host], () => DamageTests.Ready(host)));
        var own = host.Own;
        // Lamps and horn start on, so a bad value wrongly read as 0 would show up as one of them
        // going off.
        own.ApplyPlayerActions("[HL]1,[Horn]1,[EA]0");
        own.ApplyPlayerActions(action);
        Assert.All(own.HeadLights, h => Assert.True(h.Shown));
        Assert.True(own.VehicleHorn_SoundSource!.IsPlaying);
        // The error belongs to an absent field only: "[EA]0" has no [HL] or [Horn] and logs it,
        // while "[HL]," has the field with an unusable value and stays quiet.
        Assert.Equal(missing, host.Lines(LogLevel.Error).Contains("Error retrieving data!"));
    }

    [Fact]
    public void A_horn_string_while_the_horn_loops_does_not_restart_it()
    {
        using var host = Host("Hana");
        Assert.True(Pump([host], () => DamageTests.Ready(host)));
        var horn = host.Own.VehicleHorn_SoundSource!;
        host.Own.ApplyPlayerActions("[HL]0,[Horn]1,[EA]0");
        Assert.True(horn.Loop);
        // The playback position serves as a marker: no frame runs before the check, so only a
        // restart could move it from 0.4.
        horn.Time = 0.4f;
        host.Own.ApplyPlayerActions("[HL]1,[Horn]1,[EA]0");
        Assert.Equal(0.4f, horn.Time);
        host.Own.ApplyPlayerActions("[HL]1,[Horn]0,[EA]0");
        Assert.False(horn.IsPlaying);
    }

    [Fact]
    public void The_headlight_key_toggles_with_the_current_horn_value()
    {
        using var host = Host("Hana");
        Assert.True(Pump([host], () => DamageTests.Ready(host)));
        var own = host.Own;
        own.RequestPlayerActionSyncing("StartHorn");
        own.RequestPlayerActionSyncing("HeadLights");
        Assert.Equal("[HL]1,[Horn]1,[EA]0", own.syncPlayerAction);
        own.RequestPlayerActionSyncing("HeadLights");
        Assert.Equal("[HL]0,[Horn]1,[EA]0", own.syncPlayerAction);
        own.RequestPlayerActionSyncing("Wipers");
        Assert.Equal("[HL]0,[Horn]1,[EA]0", own.syncPlayerAction);
    }

    [Fact]
    public void Stopping_a_silent_horn_still_sends_and_no_update_comes_back()
    {
        using var host = Host("Hana");
        using var client = Join(host, "Ada");
        MultiplayerPeer[] peers = [host, client];
        Assert.True(Pump(peers, () => DamageTests.Ready(host, client)));
        Settle(peers, 20);
        // Tracing begins after the join has settled, so the single send counted below comes from
        // the horn request.
        client.Net.Trace = true;
        var own = client.Own;
        own.HookLog = new List<string>();
        own.RequestPlayerActionSyncing("StopHorn");
        Settle(peers, 30);
        Assert.Single(client.Log.Entries, e => e.Message.StartsWith("net send") && e.Message.Contains(ActionCommandHex));
        // The horn was off already, so the server's string keeps its value and the owner's hook
        // has nothing to report.
        Assert.DoesNotContain("OnPlayerAction", own.HookLog);
        Assert.Equal(Client_Vehicle_Manager.InitialAction, host.CopyOf(client).syncPlayerAction);
    }
}
