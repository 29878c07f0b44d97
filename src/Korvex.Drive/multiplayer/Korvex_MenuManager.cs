using System.Net;
using System.Numerics;
using System.Net.Sockets;
using Korvex.Drive.Game;
using Korvex.Media.Ui;
using Korvex.Net;
using Korvex.Runtime.Content;
using Korvex.Runtime.Logging;
using Korvex.Runtime.Scene;
using Korvex.Drive.Shared;

namespace Korvex.Drive.Multiplayer;

/// <summary>
/// The multiplayer lobby: the player's name, the vehicle shown on its stand, the host's address,
/// and hosting or joining on port 7777. Name and vehicle live in the stored settings.
/// </summary>
internal sealed class Korvex_MenuManager : Component
{
    /// <summary>The port hosting and joining use (7777; the command line may set another).</summary>
    public int GamePort = 7777;

    /// <summary>How long a host name may take to resolve before the lobby gives up on it.</summary>
    public const double ResolveTimeout = 4.0;

    public Korvex_NetworkManager? NetworkManager;
    public TextField? IpAdressInputField;
    public TextField? PlayerNameInputField;
    public Label? PlayerNameText;
    public Template[] Preview_Templates = [];
    public SceneNode? Preview_SpawnPoint;
    public SceneNode? Current_PreviewTemplate;

    /// <summary>The vehicle buttons in vehicle order; the chosen one is marked in <see cref="ChosenColour"/>.</summary>
    public Button[] VehicleButtons = [];
    public Vector4 ChosenColour = new(0.98f, 0.8f, 0.27f, 1f);
    public Vector4 ChosenTextColour = new(0.08f, 0.09f, 0.12f, 1f);
    public Vector4 OtherColour = new(0.16f, 0.43f, 0.78f, 1f);

    /// <summary>Says on screen what joining is doing or why it failed (the log says it too).</summary>
    public Label? StatusText;

    /// <summary>Looks a host name up off the main thread; tests put their own here, so none waits on the system's resolver.</summary>
    public Func<string, Task<IPAddress[]>> Resolver = Dns.GetHostAddressesAsync;

    private Task<IPAddress[]>? _lookup;
    private NetAddress _target;
    private double _lookupStarted;
    private NetSystem? _net;

    protected override void OnActivated()
    {
        NetworkManager = Korvex_NetworkManager.Instance(Engine);
        _net = NetworkManager?.Net;
        if (_net is not null)
        {
            _net.ClientDisconnected += OnClientStopped;
            _net.ClientConnected += OnClientConnected;
        }
        InstatiatePreviewTemplate(Engine.Settings.ReadInt(StoredKeys.ChosenVehicle));
        AssignplayerName();
        ReferenceChecks();
        // Back from a game that ended without this player leaving it: say why.
        if (_net?.LastDisconnectReason is { } why && why != NetSystem.StoppedReason) Status($"Disconnected from the host ({why})");
    }

    protected override void OnDeactivated()
    {
        if (_net is not null)
        {
            _net.ClientDisconnected -= OnClientStopped;
            _net.ClientConnected -= OnClientConnected;
        }
        _lookup = null;
    }

    // ---- Controls -------------------------------------------------------------------------

    public void OnNameEntered(TextField Input)
    {
        Engine.Settings.WriteString(StoredKeys.PlayerName, Input.Text);
        ShowName(Engine.Settings.ReadString(StoredKeys.PlayerName));
    }

    public void SelectVehicle(int Selected)
    {
        Engine.Settings.WriteInt(StoredKeys.ChosenVehicle, Selected);
        InstatiatePreviewTemplate(Selected);
    }

    public void StartupHost()
    {
        if (Engine.Settings.ReadString(StoredKeys.PlayerName).Length == 0)
        {
            Log.Error("Cant host a game when no name is chosen!");
            return;
        }
        if (NetworkManager is null || NetworkManager.IsServerActive) return;
        SetPort();
        _lookup = null;
        if (NetworkManager.IsClientActive) NetworkManager.StopClient();
        Status("");
        NetworkManager.StartHost();
    }

    public void JoinGame()
    {
        if (Engine.Settings.ReadString(StoredKeys.PlayerName).Length == 0)
        {
            Log.Error("Cant join a game when no name is chosen!");
            return;
        }
        if (NetworkManager is null || NetworkManager.IsServerActive) return;
        SetIPAddress();
        SetPort();
        // A second click while joining starts over rather than starting a second client.
        if (NetworkManager.IsClientActive) NetworkManager.StopClient();
        _lookup = null;
        var typed = NetworkManager.ServerAddress;
        if (typed.Trim().Length == 0)
        {
            Status("Type the host's address first");
            return;
        }
        if (!NetAddress.TryParse(typed, GamePort, out _target, out var why))
        {
            Refused($"cannot join {Shown(typed)}: {why}");
            return;
        }
        NetworkManager.Port = _target.Port;
        if (IPAddress.TryParse(_target.Host, out _))
        {
            Connect(_target.Host);
            return;
        }
        // A name is looked up off the main thread, so a slow or missing name server never stops the lobby.
        _lookupStarted = Clock.UnscaledTime;
        try
        {
            _lookup = Resolver(_target.Host);
        }
        catch (Exception e) when (e is ArgumentException or SocketException)
        {
            Refused($"cannot join {Shown(_target.ToString())}: that is not a host name ({e.Message})");
            return;
        }
        Status($"Looking up {Shown(_target.Host)}...");
    }

    /// <summary>Joins a server from the recent list: the address goes into the field, then as the join button.</summary>
    public void JoinRecent(string address)
    {
        if (IpAdressInputField is not null) IpAdressInputField.Text = address;
        JoinGame();
    }

    public void QuitGame()
    {
        Log.Info("quit from the lobby");
        Engine.Quit(0);
    }

    public void InstatiatePreviewTemplate(int SelectedPreview)
    {
        if (Current_PreviewTemplate is not null)
        {
            Current_PreviewTemplate.Remove();
            Current_PreviewTemplate = null;
        }
        if (Preview_Templates.Length == 0 || Preview_SpawnPoint is null) return;
        if ((uint)SelectedPreview >= (uint)Preview_Templates.Length)
        {
            Log.Warning($"vehicle {SelectedPreview} does not exist (0 to {Preview_Templates.Length - 1}): showing vehicle 0");
            SelectedPreview = 0;
        }
        Current_PreviewTemplate = Engine.Spawn(Preview_Templates[SelectedPreview], Preview_SpawnPoint.Position, Preview_SpawnPoint.Rotation);
        for (int k = 0; k < VehicleButtons.Length; k++)
        {
            bool chosen = k == SelectedPreview;
            VehicleButtons[k].Color = chosen ? ChosenColour : OtherColour;
            VehicleButtons[k].TextColor = chosen ? ChosenTextColour : Korvex.Media.Rendering.Colors.White;
        }
    }

    // ---- Steps ----------------------------------------------------------------------------

    private void AssignplayerName()
    {
        var name = Engine.Settings.ReadString(StoredKeys.PlayerName);
        ShowName(name);
        if (PlayerNameInputField is not null) PlayerNameInputField.Text = name;
    }

    /// <summary>With no name stored the label says so and the field shows its hint.</summary>
    private void ReferenceChecks()
    {
        if (Engine.Settings.ReadString(StoredKeys.PlayerName).Length > 0) return;
        if (PlayerNameText is not null) PlayerNameText.Text = "Name not set!";
        // The hint is the field's placeholder: confirming the field untouched must not make it the name.
        if (PlayerNameInputField is not null) PlayerNameInputField.Placeholder = "Set a name!";
    }

    private void SetPort()
    {
        if (NetworkManager is not null) NetworkManager.Port = GamePort;
    }

    private void SetIPAddress()
    {
        if (NetworkManager is not null) NetworkManager.ServerAddress = IpAdressInputField?.Text ?? "";
    }

    private void ShowName(string name)
    {
        if (PlayerNameText is not null) PlayerNameText.Text = Client_Vehicle_Manager.PlateText(name);
    }

    protected override void OnFrame()
    {
        if (_lookup is not { } lookup) return;
        if (!lookup.IsCompleted)
        {
            if (Clock.UnscaledTime - _lookupStarted < ResolveTimeout) return;
            _lookup = null;
            Refused($"cannot join {Shown(_target.Host)}: looking the name up took longer than {ResolveTimeout:0} s");
            return;
        }
        _lookup = null;
        var found = lookup.IsCompletedSuccessfully ? Preferred(lookup.Result) : null;
        if (found is null)
        {
            Refused($"cannot join {Shown(_target.Host)}: the name does not resolve");
            return;
        }
        if (NetworkManager is { IsClientActive: false, IsServerActive: false }) Connect(found.ToString());
    }

    /// <summary>An IPv4 address when the name has one (more networks route it), else the first IPv6 one.</summary>
    private static IPAddress? Preferred(IPAddress[] found) =>
        found.FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork) ?? found.FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetworkV6);

    private void Connect(string address)
    {
        if (NetworkManager is null) return;
        NetworkManager.ServerAddress = address;
        var shown = Shown(new NetAddress(address, NetworkManager.Port).ToString());
        Status($"Joining {shown}...");
        if (!NetworkManager.StartClient()) Status($"Cannot join {shown}");
    }

    /// <summary>A server that let this player in goes first in the recent list, as it was typed (name and port).</summary>
    private void OnClientConnected(NetConnection connection)
    {
        if (connection.IsLocal || NetworkManager is { IsServerActive: true }) return;
        PlayerPreferences.Of(Engine)?.RecentServers.PutFirst(_target.ToString());
    }

    private void OnClientStopped(NetConnection? connection, string reason)
    {
        if (NetworkManager is { IsServerActive: true }) return;
        Status($"Cannot join {Shown(_target.ToString())}: {reason}");
    }

    private void Refused(string message)
    {
        Log.Error(message);
        Status(char.ToUpperInvariant(message[0]) + message[1..]);
    }

    private void Status(string text)
    {
        if (StatusText is not null) StatusText.Text = text;
    }

    /// <summary>An address as typed, cut so that a long one cannot run off the screen or the log line.</summary>
    private static string Shown(string address) => address.Length <= 60 ? address : address[..57] + "...";
}
