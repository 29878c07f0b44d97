/*
 * Carries a float from a client to the server and back, and logs each stage in public lists that
 * tests read. CmdPush either runs on the spot or sends a frame. Both routes end in PushOnServer,
 * which records the value and calls RpcEcho, and receivers add it to Echoes. The ids and handlers
 * must be registered in the catalog through RegisterNetworking before frames can find them.
 */
using Korvex.Runtime.Content;
using Korvex.Runtime.Scene;

namespace Korvex.Net.Tests.Support;

/// <summary>
/// A small networked component in the game's style: one command that the server turns into a remote
/// call to every client, and two replicated variables, the first with a change hook.
/// </summary>
public sealed class TestCar : Networked, INetworkedClass
{
    public const uint CmdPushId = 0x5A5A0001;
    public const uint RpcEchoId = 0x5A5A0002;

    public static readonly Template Template = new("TestCar", static _ =>
    {
        var root = new SceneNode("TestCar");
        root.Attach(new NetIdentity { LocalPlayerAuthority = true });
        root.Attach(new TestCar());
        return root;
    });

    private readonly Replicated<string?> _syncName;
    private readonly Replicated<int> _syncHealth;

    public readonly List<float> Pushes = new();
    public readonly List<float> Echoes = new();
    public readonly List<string?> NameHooks = new();
    public readonly List<uint> ReceivedMasks = new();
    public int ClientStarts;
    public int LocalPlayerStarts;

    public TestCar()
    {
        _syncName = Replicate<string?>(NetCodecs.Text, null, OnNameChange);
        _syncHealth = Replicate(NetCodecs.PackedInt, 100);
    }

    public string? syncName
    {
        get => _syncName.Value;
        set => _syncName.Value = value;
    }

    public int syncHealth
    {
        get => _syncHealth.Value;
        set => _syncHealth.Value = value;
    }

    public static void RegisterNetworking(NetCatalog catalog)
    {
        // The argument is read only after acceptance, and in the format CmdPush wrote: one float.
        // Change both ends together.
        catalog.RegisterCommand<TestCar>(CmdPushId, nameof(CmdPush), static (car, args) =>
        {
            if (!car.AcceptCommand(nameof(CmdPush))) return;
            car.PushOnServer(args.ReadFloat());
        });
        catalog.RegisterRemoteCall<TestCar>(RpcEchoId, nameof(RpcEcho), static (car, args) =>
        {
            if (!car.AcceptRemoteCall(nameof(RpcEcho))) return;
            car.Echoes.Add(args.ReadFloat());
        });
        catalog.RegisterClass("TestCar", 0);
    }

    /// <summary>The command's sender.</summary>
    public void CmdPush(float value)
    {
        // On RunHere no frame is built and the server's work is done directly; on a route not
        // listed the call is dropped and nothing is recorded.
        switch (RouteCommand(nameof(CmdPush)))
        {
            case CallRoute.RunHere:
                PushOnServer(value);
                break;
            case CallRoute.Send:
                var frame = BeginCommand(CmdPushId);
                frame.WriteFloat(value);
                SendCommand(frame, nameof(CmdPush));
                break;
        }
    }

    /// <summary>The remote call's sender.</summary>
    public void RpcEcho(float value)
    {
        // Asked before a frame is begun, so a disallowed call costs no frame.
        if (!RemoteCallAllowed(nameof(RpcEcho))) return;
        var frame = BeginRemoteCall(RpcEchoId);
        frame.WriteFloat(value);
        SendRemoteCall(frame, nameof(RpcEcho));
    }

    /// <summary>
    /// Shared by the local route and the command handler, so a push of 0.5 gives one entry in
    /// Pushes and one echo whichever way it came.
    /// </summary>
    private void PushOnServer(float value)
    {
        Pushes.Add(value);
        RpcEcho(value);
    }

    public void OnNameChange(string? name)
    {
        // The hook stores the name before logging it, so syncName already matches the newest entry
        // of NameHooks.
        syncName = name;
        NameHooks.Add(name);
    }

    protected override void OnUpdateMask(uint mask) => ReceivedMasks.Add(mask);

    protected override void OnClientStart() => ClientStarts++;

    protected override void OnLocalPlayerStart() => LocalPlayerStarts++;
}
