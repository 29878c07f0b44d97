using System.Text;
using Korvex.Drive.Game;
using Korvex.Net;
using Korvex.Runtime;
using Korvex.Runtime.Hosting;
using Korvex.Drive.Shared;

namespace Korvex.Drive.Multiplayer;

/// <summary>
/// The way into the multiplayer game from the command line: --multiplayer opens the lobby, and
/// --host or --join take the lobby's own steps with the stored (or given) name and vehicle.
/// </summary>
internal sealed class MultiplayerLaunch
{
    public static readonly CommandOption[] Options =
    {
        new("multiplayer", null, "start in the multiplayer lobby (with --host or --join: host or join from it at once)"),
        new("name", "NAME", "store NAME as the player's name first"),
        new("vehicle", "N", "store vehicle N (0 hatchback, 1 sports car, 2 pickup) as the player's choice first; in scene TestDrive, drive it"),
        new("no-broadcast", null, "the lobby looks for games on this machine only, without broadcasting on the local network"),
        new("lan-port", "N", $"UDP port hosts answer lobbies on (default {LanDiscovery.DefaultPort}; 0 answers on a free one, which the log names)"),
    };

    private MultiplayerLaunch() { }

    public string? Name { get; private init; }
    public int? Vehicle { get; private init; }
    public bool Broadcast { get; private init; } = true;
    public int LanPort { get; private init; } = LanDiscovery.DefaultPort;

    /// <summary>Whether the run goes through the lobby: --multiplayer, or --host/--join without a --scene of its own.</summary>
    public bool ThroughLobby { get; private init; }

    public string? StartScene => ThroughLobby ? SceneNames.Lobby : null;

    public static bool TryFrom(CommandLine line, NetOptions net, string? scene, out MultiplayerLaunch launch, out string error)
    {
        launch = new MultiplayerLaunch();
        // The upper bound is the vehicle list's, checked once the content is read (CheckVehicle).
        if (!line.TryInt("vehicle", 0, int.MaxValue, out var vehicle, out error)) return false;
        if (!line.TryInt("lan-port", 0, 65535, out var lanPort, out error)) return false;
        var name = line.Value("name");
        if (name is not null && string.IsNullOrWhiteSpace(name))
        {
            // Stored, an empty name would only be refused later by the lobby's host and join.
            error = "option --name needs a name that is not blank";
            return false;
        }
        if (name is not null && Encoding.UTF8.GetByteCount(name) >= NetWriter.TextLimit)
        {
            error = $"option --name takes a name of fewer than {NetWriter.TextLimit} bytes";
            return false;
        }
        if (line.Has("multiplayer") && scene is not null)
        {
            error = "options --multiplayer and --scene exclude each other";
            return false;
        }
        launch = new MultiplayerLaunch
        {
            Name = line.Value("name"),
            Vehicle = vehicle,
            Broadcast = !line.Has("no-broadcast"),
            LanPort = lanPort ?? LanDiscovery.DefaultPort,
            ThroughLobby = line.Has("multiplayer") || (net.Enabled && !net.Server && scene is null),
        };
        return true;
    }

    /// <summary>Refuses a --vehicle that the vehicle list does not have, rather than storing it.</summary>
    public bool CheckVehicle(int count, out string error)
    {
        error = Vehicle is { } v && v >= count ? $"option --vehicle needs a whole number from 0 to {count - 1}, not \"{v}\"" : "";
        return error.Length == 0;
    }

    /// <summary>Stores the given name and vehicle and says how the lobby may look for games; before the engine starts.</summary>
    public void Prepare(Engine engine)
    {
        if (Name is not null) engine.Settings.WriteString(StoredKeys.PlayerName, Name);
        if (Vehicle is { } v) engine.Settings.WriteInt(StoredKeys.ChosenVehicle, v);
        engine.AddSystem(new MultiplayerOptions { LanBroadcast = Broadcast, LanPort = LanPort });
    }

    /// <summary>In the started lobby: sets the port, then hosts or joins as the host and join buttons do.</summary>
    public bool Start(Engine engine, NetOptions net, bool quitWhenDone, out string error)
    {
        error = "";
        var menu = engine.FindAll<Korvex_MenuManager>().FirstOrDefault();
        if (menu?.NetworkManager is not { } manager)
        {
            error = "the lobby has no network manager";
            return false;
        }
        menu.GamePort = net.Port;
        manager.MaxPlayers = net.MaxPlayers;
        if (!net.Enabled) return true;
        if (engine.Settings.ReadString(StoredKeys.PlayerName).Length == 0)
        {
            error = "no player name is stored: pass --name NAME";
            return false;
        }
        if (quitWhenDone)
        {
            bool connected = false;
            manager.Net.ClientConnected += _ => connected = true;
            // Headless, a client that could not connect fails; one whose server went away is done.
            manager.Net.ClientDisconnected += (_, _) => { if (!manager.Net.IsServerActive) engine.Quit(connected ? 0 : 1); };
        }
        if (net.Host) menu.StartupHost();
        else
        {
            menu.IpAdressInputField!.Text = net.Join!.Value.ToString();
            menu.JoinGame();
        }
        if (net.Host && !manager.IsServerActive)
        {
            error = $"cannot host on port {net.Port}";
            return false;
        }
        return true;
    }
}
