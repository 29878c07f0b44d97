/*
 * Ends a running two-player game from either side and checks where the client lands. Playing
 * brings a host and a client to the point where both are ready, a test then presses disconnect on
 * one HUD, and Pump runs the peers until the expected state shows. LobbyStatus tells a client
 * still in the game from one in the lobby, with or without a message.
 */
using Korvex.Drive.Content.Scenes;
using Korvex.Drive.Multiplayer;
using static Korvex.Drive.Tests.Multiplayer.MultiplayerPeer;

namespace Korvex.Drive.Tests.Multiplayer;

/// <summary>Leaving a game by the pause panel, and a host going away, over UDP on 127.0.0.1.</summary>
public sealed class LeavingTheGameTests
{
    /// <summary>
    /// Null means the peer is not in the lobby or has no menu there yet; an empty text means it is
    /// there with nothing to report.
    /// </summary>
    private static string? LobbyStatus(MultiplayerPeer peer) =>
        peer.Engine.SceneName == LobbyScene.Name ? peer.Engine.FindAll<Korvex_MenuManager>().SingleOrDefault()?.StatusText?.Text : null;

    private static (MultiplayerPeer Host, MultiplayerPeer Client) Playing()
    {
        var host = Host("Hana");
        var client = Join(host, "Ada");
        // Must be set before the session ends, as it names the scene the client falls back to.
        client.Manager.OfflineScene = LobbyScene.Name;
        Assert.True(Pump([host, client], () => DamageTests.Ready(host, client)));
        return (host, client);
    }

    [Fact]
    public void The_disconnect_button_takes_a_client_back_to_the_lobby_and_its_car_off_the_host()
    {
        var (host, client) = Playing();
        using var _ = host;
        using var __ = client;
        MultiplayerPeer[] peers = [host, client];
        var own = client.Own;

        client.Hud.DisconnectFromGame();
        // No frame has run since the call, so the controls must go off within it and not when the
        // scene changes.
        Assert.False(own.CarController!.Enabled);
        Assert.False(own.Client_Controls!.Enabled);
        Assert.True(Pump(peers, () => LobbyStatus(client) is not null && host.Vehicles.Count == 1));
        // Leaving by choice gives no reason on screen, unlike losing the host.
        Assert.Equal("", LobbyStatus(client));
        Assert.True(host.Net.IsServerActive);
    }

    [Fact]
    public void A_client_whose_host_leaves_is_back_in_the_lobby_and_told_why()
    {
        var (host, client) = Playing();
        using var _ = host;
        using var __ = client;
        MultiplayerPeer[] peers = [host, client];

        host.Hud.DisconnectFromGame();
        Assert.False(host.Net.IsServerActive);
        Assert.True(Pump(peers, () => LobbyStatus(client) is { Length: > 0 }));
        Assert.StartsWith("Disconnected from the host (", LobbyStatus(client));
    }
}
