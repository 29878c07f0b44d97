/*
 * Counts once a second on the owning peer and sends each count through the network layer and back.
 * OnFrame calls CmdCount, which either sets syncCount here or sends a command whose handler sets
 * it; Serialize then writes the value, and Deserialize passes it to OnCountChange, which logs it.
 * RegisterNetworking has to run before commands can be handled.
 */
using Korvex.Net;
using Korvex.Runtime.Content;
using Korvex.Runtime.Scene;

namespace Korvex.Drive.Content.Templates;

/// <summary>
/// Development object for checking a network game from the command line: its owner counts once a
/// second and reports the count by command; the server replicates it and every peer logs each change.
/// </summary>
public sealed class NetTestBeacon : Networked, INetworkedClass
{
    public const uint CmdCountId = 0x4B4E5401;

    public static readonly Template Template = new("NetTestBeacon", static _ =>
    {
        var root = new SceneNode("NetTestBeacon");
        root.Attach(new NetIdentity { LocalPlayerAuthority = true });
        root.Attach(new NetTestBeacon());
        return root;
    });

    private int _syncCount;
    private float _untilNext = 1f;

    public int syncCount
    {
        get => _syncCount;
        // Bit 0x1 stands for this variable and must match the bit tested in Serialize and
        // Deserialize.
        set => SetSynced(ref _syncCount, value, 0x1, OnCountChange);
    }

    public static void RegisterNetworking(NetCatalog catalog)
    {
        catalog.RegisterCommand<NetTestBeacon>(CmdCountId, nameof(CmdCount), static (beacon, args) =>
        {
            // The read must mirror what CmdCount writes: one packed int.
            if (beacon.AcceptCommand(nameof(CmdCount))) beacon.syncCount = args.ReadPackedInt();
        });
        catalog.RegisterClass(nameof(NetTestBeacon), 0);
    }

    public void CmdCount(int count)
    {
        switch (RouteCommand(nameof(CmdCount)))
        {
            case CallRoute.RunHere:
                syncCount = count;
                break;
            case CallRoute.Send:
                var frame = BeginCommand(CmdCountId);
                frame.WritePackedInt(count);
                SendCommand(frame, nameof(CmdCount));
                break;
        }
    }

    public void OnCountChange(int count)
    {
        // Deserialize hands over later values without storing them, so they are stored here.
        syncCount = count;
        Log.Info($"test object {NetId}{(IsLocalPlayer ? " (mine)" : "")}: count {count}");
    }

    protected override void OnLocalPlayerStart() => Log.Info($"test object {NetId} is this peer's player");

    protected override void OnFrame()
    {
        if (!IsLocalPlayer) return;
        _untilNext -= Clock.Delta;
        if (_untilNext > 0f) return;
        // Adding keeps the overshoot: at -0.02 the next wait is 0.98, so the average stays one
        // second.
        _untilNext += 1f;
        // A sent command leaves the local count alone, so the same number goes out again if no
        // update arrives within the second.
        CmdCount(_syncCount + 1);
    }

    public override bool Serialize(NetWriter writer, bool initial)
    {
        bool wrote = false;
        if (WritesVariable(writer, initial, 0x1, ref wrote)) writer.WritePackedInt(_syncCount);
        return EndSerialize(writer, initial, wrote);
    }

    public override void Deserialize(NetReader reader, bool initial)
    {
        if ((ReadMask(reader, initial) & 0x1) == 0) return;
        int count = reader.ReadPackedInt();
        // The first state is stored directly, which skips the log line.
        if (initial) _syncCount = count;
        else OnCountChange(count);
    }
}
