using System.Globalization;
using System.Numerics;
using System.Text;
using Korvex.Drive.Game;
using Korvex.Drive.Vehicle;
using Korvex.Media.Audio;
using Korvex.Media.Ui;
using Korvex.Net;
using Korvex.Physics;
using Korvex.Runtime.Logging;
using Korvex.Runtime.Scene;
using Korvex.Drive.Shared;

namespace Korvex.Drive.Multiplayer;

/// <summary>
/// The player's state on the root of every player vehicle: name, damage state and action string,
/// replicated from the server; the player's four commands; and what the vehicle does when it
/// starts on a client and on its owner. The owner decides everything; the server stores what it sends.
/// </summary>
public sealed partial class Client_Vehicle_Manager : Networked, INetworkedClass
{
    /// <summary>
    /// RegisterNetworking and the matching Cmd method must use the same id, since the receiver
    /// finds the handler by this number. Changing one breaks play between peers built with
    /// different values.
    /// </summary>
    public const uint CmdSendServerMyNameId = 0x66E67388;
    public const uint CmdSendServerMyNewHealthId = 0xA2FFFD3F;
    public const uint CmdTellServerToRespawnId = 0xAE9EB413;
    public const uint CmdSendServerMyPlayerActionId = 0x392E4474;

    /// <summary>
    /// Each symbol is both written by ValuesToData and matched as a prefix by DataToValue, so no
    /// symbol may begin with another or contain the separator.
    /// </summary>
    public const string HEADLIGHT_SYMBOL = "[HL]";
    public const string HORN_SYMBOL = "[Horn]";
    public const string EmptyAction_SYMBOL = "[EA]";
    public const string Separator = ",";

    /// <summary>
    /// Spelled out by hand, it must equal ValuesToData(0, 0, 0), or a new vehicle starts with
    /// fields that the readers cannot find.
    /// </summary>
    public const string InitialAction = "[HL]0,[Horn]0,[EA]0";

    /// <summary>Longest name a plate shows, in characters as read; longer names end in an ellipsis.</summary>
    public const int PlateLength = 20;

    /// <summary>The vehicle's local-player controls and cameras, enabled on the owner only.</summary>
    public Client_Vehicle_Local? Client_Local;
    public CarUserControl_Online? Client_Controls;
    public CarController_Online? CarController;
    public CarAudio_Online? Car_Audio;
    public Body? Vehicle_Body;
    private readonly Replicated<string?> _syncPlayerName;
    public WorldLabel? PlayerNamePlate;
    private readonly Replicated<int> _syncPlayerDmgState;
    /// <summary>
    /// Not replicated. TakeHit subtracts from it on the owner and sends a new damage state at 40
    /// and at 10.
    /// </summary>
    public int PlayerHealth = 100;
    /// <summary>
    /// Needs at least three entries: 0 shows when damaged, 1 when critical or destroyed, 2 when
    /// destroyed. With fewer, ShowEffects leaves them untouched.
    /// </summary>
    public SceneNode[] DamageEffects = [];
    public SceneNode[] DisableOnDeath = [];
    public SceneNode? NormalCarChassis;
    public SceneNode? DestroyedCarChassis;
    public AudioClip? ExplosionSoundEffect;
    public SoundSource? VehicleExplosion_SoundSource;
    private readonly Replicated<string?> _syncPlayerAction;
    /// <summary>
    /// The owner's own record of its last headlight request. ApplyPlayerActions does not write it,
    /// so toggling never waits for the server's answer; it starts at 0 to agree with InitialAction.
    /// </summary>
    public int HeadlightInt;
    public int HornInt;
    public int EmptyInt;
    public SceneNode[] HeadLights = [];
    public SoundSource? VehicleHorn_SoundSource;

    /// <summary>
    /// Holds the error handler after its first use, so that applying an action string does not
    /// create a new delegate each time.
    /// </summary>
    private Action<string>? _missingField;

    /// <summary>Tests watch the order in which the hooks run with it.</summary>
    internal List<string>? HookLog;

    public Client_Vehicle_Manager()
    {
        _syncPlayerName = Replicate<string?>(NetCodecs.Text, null, OnNameChange);
        // 3 means intact. TakeHit relies on this start: it sends 2 only from 3 or more, and 1 only
        // from 2 or more, so each step is announced on the way down.
        _syncPlayerDmgState = Replicate(NetCodecs.PackedInt, 3, OnDmgStateChange);
        _syncPlayerAction = Replicate<string?>(NetCodecs.Text, InitialAction, OnPlayerAction);
    }

    public string? syncPlayerName
    {
        get => _syncPlayerName.Value;
        set => _syncPlayerName.Value = value;
    }

    public int syncPlayerDmgState
    {
        get => _syncPlayerDmgState.Value;
        set => _syncPlayerDmgState.Value = value;
    }

    public string? syncPlayerAction
    {
        get => _syncPlayerAction.Value;
        set => _syncPlayerAction.Value = value;
    }

    public static void RegisterNetworking(NetCatalog catalog)
    {
        catalog.Command<Client_Vehicle_Manager, CmdSendServerMyNameMessage>();
        catalog.Command<Client_Vehicle_Manager, CmdSendServerMyNewHealthMessage>();
        catalog.Command<Client_Vehicle_Manager, CmdTellServerToRespawnMessage>();
        catalog.Command<Client_Vehicle_Manager, CmdSendServerMyPlayerActionMessage>();
        catalog.RegisterClass<Client_Vehicle_Manager>(nameof(Client_Vehicle_Manager));
    }

    // ---- Commands (on the class's reliable channel 0) -----------------------------------

    public void CmdSendServerMyName(string? MyName) => this.Command(new CmdSendServerMyNameMessage(MyName));

    public void CmdSendServerMyNewHealth(int NewDamageState) => this.Command(new CmdSendServerMyNewHealthMessage(NewDamageState));

    public void CmdTellServerToRespawn(int SelectVehicle) => this.Command(new CmdTellServerToRespawnMessage(SelectVehicle));

    public void CmdSendServerMyPlayerAction(string? syncAction) => this.Command(new CmdSendServerMyPlayerActionMessage(syncAction));

    /// <summary>The name command's body: the server stores the name as sent.</summary>
    /// <summary>The damage command's body, a state already checked: the server notes when its car was destroyed.</summary>
    internal void DamageStateOnServer(int state)
    {
        if (state == 0 && syncPlayerDmgState != 0) _destroyedAt = Engine.Clock.UnscaledTime;
        syncPlayerDmgState = state;
    }

    internal void NameOnServer(string? name)
    {
        name = PlayerNames.Limit(name);
        syncPlayerName = name;
        LogFromPeer(LogLevel.Info, $"player {NetId} is called \"{PlateText(name)}\"");
    }

    /// <summary>The respawn command's body: a fresh vehicle of the chosen kind replaces this one.</summary>
    internal void RespawnOnServer(int selectVehicle)
    {
        // Only a wreck is replaced, and only once it has stood as long as the owner waits before asking.
        if (syncPlayerDmgState != 0 || _destroyedAt is not { } destroyed)
        {
            RefuseFromPeer(nameof(CmdTellServerToRespawn), $"the car is not destroyed (damage state {syncPlayerDmgState})");
            return;
        }
        double waited = Engine.Clock.UnscaledTime - destroyed;
        if (waited < RespawnDelay - RespawnSlack)
        {
            RefuseFromPeer(nameof(CmdTellServerToRespawn), string.Create(CultureInfo.InvariantCulture, $"the wreck has stood {waited:0.00} s of the {RespawnDelay:0.#} s it waits"));
            return;
        }
        if (Korvex_NetworkManager.Instance(Engine) is not { } manager)
        {
            LogFromPeer(LogLevel.Error, "cannot respawn: the scene has no Korvex_NetworkManager");
            return;
        }
        if (Identity is { } identity) manager.RespawnPlayer(identity, selectVehicle);
    }

    // ---- Change hooks ---------------------------------------------------------------------

    public void OnNameChange(string? newNameValue)
    {
        HookLog?.Add(nameof(OnNameChange));
        // Stored before use because the plate below is filled from the property, not from the
        // parameter. This also keeps the value right when the hook is called by hand.
        syncPlayerName = newNameValue;
        if (PlayerNamePlate is not null) PlayerNamePlate.Text = PlateText(syncPlayerName);
    }

    public void OnDmgStateChange(int newDmgStateValue)
    {
        HookLog?.Add(nameof(OnDmgStateChange));
        syncPlayerDmgState = newDmgStateValue;
        SetEffectForDamageState(newDmgStateValue);
    }

    public void OnPlayerAction(string? newAction)
    {
        HookLog?.Add(nameof(OnPlayerAction));
        syncPlayerAction = newAction;
        ApplyPlayerActions(newAction);
    }

    // ---- Start ----------------------------------------------------------------------------

    protected override void OnClientStart()
    {
        LogFromPeer(LogLevel.Info, $"player vehicle {NetId} ({Identity?.TemplateName}){(IsLocalPlayer ? ", this peer's own," : "")} is here");
        // A vehicle may have changed before it starts on this client, so the current values are
        // applied now. With damage state 1 the critical effect shows at once; with state 0 the
        // whole of Destroyed runs, explosion sound included.
        OnNameChange(syncPlayerName);
        OnDmgStateChange(syncPlayerDmgState);
        OnPlayerAction(syncPlayerAction);
    }

    protected override void OnLocalPlayerStart()
    {
        // Set on the owner's own copy first, since the command below takes its argument from this
        // property.
        syncPlayerName = Engine.Settings.ReadString(StoredKeys.PlayerName);
        // Client_Vehicle_Local disables itself in its constructor, so without this line the owner
        // would have no HUD binding, camera or key handling.
        if (Client_Local is not null) Client_Local.Enabled = true;
        CmdSendServerMyName(syncPlayerName);
        if (Client_Controls is not null) Client_Controls.Enabled = true;
    }

    // ---- Damage effects -------------------------------------------------------------------

    /// <summary>Shows the effects of a damage state (3 intact, 2 damaged, 1 critical, 0 destroyed); other values change nothing.</summary>
    public void SetEffectForDamageState(int stage)
    {
        switch (stage)
        {
            case 3: ShowEffects(false, false, false); break;
            case 2: ShowEffects(true, false, false); break;
            case 1: ShowEffects(false, true, false); break;
            case 0:
                // The critical effect stays on beside the third one, so a wreck shows both.
                ShowEffects(false, true, true);
                Destroyed();
                break;
        }
    }

    private void ShowEffects(bool first, bool second, bool third)
    {
        if (DamageEffects.Length < 3) return;
        DamageEffects[0].Shown = first;
        DamageEffects[1].Shown = second;
        DamageEffects[2].Shown = third;
    }

    private void Destroyed()
    {
        foreach (var part in DisableOnDeath) part.Shown = false;
        // The intact chassis is hidden only when there is a wreck to take its place; otherwise the
        // car would vanish.
        if (DestroyedCarChassis is not null)
        {
            if (NormalCarChassis is not null) NormalCarChassis.Shown = false;
            DestroyedCarChassis.Shown = true;
        }
        if (Car_Audio is not null)
        {
            Car_Audio.StopSound();
            Car_Audio.Enabled = false;
        }
        if (ExplosionSoundEffect is not null) VehicleExplosion_SoundSource?.PlayOnce(ExplosionSoundEffect);
        if (Vehicle_Body is not null)
        {
            Vehicle_Body.LinearDrag = 2f;
            // Replaces the current spin instead of adding to it, so each wreck starts tumbling
            // alike. On a copy whose Client_Rigidbody_Sync drives this same body, the spin is then
            // blended toward what the owner reports.
            Vehicle_Body.AngularVelocity = new Vector3(-3f, 1f, 1f);
        }
    }

    // ---- Actions --------------------------------------------------------------------------

    /// <summary>The owner's headlight and horn keys: builds the new action string and sends it.</summary>
    public void RequestPlayerActionSyncing(string ActionName)
    {
        // With the horn sounding and the lights off, this sends "[HL]1,[Horn]1,[EA]0": the other
        // fields are repeated from the local records so that they survive the change. A peer
        // without authority, or an unknown action name, sends nothing.
        if (ActionName == "HeadLights")
        {
            if (HeadlightInt == 0 && HasAuthority)
            {
                HeadlightInt = 1;
                CmdSendServerMyPlayerAction(ValuesToData(1, HornInt, EmptyInt));
            }
            else if (HeadlightInt == 1 && HasAuthority)
            {
                HeadlightInt = 0;
                CmdSendServerMyPlayerAction(ValuesToData(0, HornInt, EmptyInt));
            }
        }
        if (ActionName == "StartHorn" && HasAuthority)
        {
            HornInt = 1;
            CmdSendServerMyPlayerAction(ValuesToData(HeadlightInt, 1, EmptyInt));
        }
        if (ActionName == "StopHorn" && HasAuthority)
        {
            HornInt = 0;
            CmdSendServerMyPlayerAction(ValuesToData(HeadlightInt, 0, EmptyInt));
        }
    }

    /// <summary>Switches headlights and horn as the action string says; values other than 0 and 1 change nothing.</summary>
    public void ApplyPlayerActions(string? Action)
    {
        var missing = _missingField ??= message => LogFromPeer(LogLevel.Error, message);
        int h = DataToHeadLights(Action, missing);
        // A wreck's lamps stay dark: the owner goes on sending its action string while dead (the
        // horn's release each frame), and the host runs the hook even for an unchanged value.
        if (h is 0 or 1)
            foreach (var light in HeadLights) light.Shown = h == 1 && syncPlayerDmgState != 0;
        int k = DataToHorn(Action, missing);
        if (k == 0) VehicleHorn_SoundSource?.Stop();
        else if (k == 1 && VehicleHorn_SoundSource is { IsPlaying: false } horn)
        {
            horn.Loop = true;
            horn.Play();
        }
    }

    /// <summary>
    /// The invariant culture matches the one ToInt parses with, so peers with different regional
    /// settings read the same numbers.
    /// </summary>
    public static string ValuesToData(int HL, int Horn, int EmptyAction) =>
        string.Create(CultureInfo.InvariantCulture, $"{HEADLIGHT_SYMBOL}{HL}{Separator}{HORN_SYMBOL}{Horn}{Separator}{EmptyAction_SYMBOL}{EmptyAction}");

    /// <summary>The headlight value, or -1 when the field is missing or not a whole number (<paramref name="missing"/> hears a missing one).</summary>
    public static int DataToHeadLights(string? data, Action<string>? missing = null) => ToInt(DataToValue(data, HEADLIGHT_SYMBOL, missing));

    public static int DataToHorn(string? data, Action<string>? missing = null) => ToInt(DataToValue(data, HORN_SYMBOL, missing));

    public static int DataToEmpty(string? data, Action<string>? missing = null) => ToInt(DataToValue(data, EmptyAction_SYMBOL, missing));

    private static string DataToValue(string? data, string symbol, Action<string>? missing)
    {
        // Null counts as empty text, which holds no field and so is reported as missing. When a
        // field occurs twice, the first one wins.
        foreach (var piece in (data ?? "").Split(Separator))
            if (piece.StartsWith(symbol, StringComparison.Ordinal)) return piece[symbol.Length..];
        missing?.Invoke("Error retrieving data!");
        // Empty text becomes -1 in ToInt, which ApplyPlayerActions takes as no change.
        return "";
    }

    /// <summary>
    /// Spaces, an empty value and numbers too large for an int all give -1.
    /// </summary>
    private static int ToInt(string value) =>
        int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) ? n : -1;

    /// <summary>
    /// A name as a plate shows it: control characters dropped and cut to <see cref="PlateLength"/>
    /// characters (whole characters, never half a pair), so no name can break the plate's layout.
    /// </summary>
    public static string PlateText(string? name)
    {
        name = PlayerNames.Limit(name);
        if (string.IsNullOrEmpty(name)) return "";
        var clean = new StringBuilder(name.Length);
        for (int i = 0; i < name.Length; i++)
        {
            char c = name[i];
            if (char.IsHighSurrogate(c) && i + 1 < name.Length && char.IsLowSurrogate(name[i + 1])) clean.Append(c).Append(name[++i]);
            else if (!char.IsControl(c) && !char.IsSurrogate(c)) clean.Append(c);
        }
        var text = clean.ToString();
        var elements = StringInfo.ParseCombiningCharacters(text);
        if (elements.Length <= PlateLength) return text.Trim();
        return text[..elements[PlateLength]].Trim() + "...";
    }
}
