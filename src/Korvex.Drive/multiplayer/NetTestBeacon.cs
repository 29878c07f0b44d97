using Korvex.Net;
using Korvex.Runtime.Content;
using Korvex.Runtime.Logging;
using Korvex.Runtime.Scene;

namespace Korvex.Drive.Multiplayer;

/// <summary>
/// Development object for checking a network game from the command line: its owner counts once a
/// second and reports the count by command; the server replicates it and every peer logs each change.
/// </summary>
internal sealed class NetTestBeacon : Networked, INetworkedClass
{
    public const uint CmdCountId = 0x4B4E5401;

    public static readonly Template Template = new("NetTestBeacon", static _ =>
    {
        var root = new SceneNode("NetTestBeacon");
        root.Attach(new NetIdentity { LocalPlayerAuthority = true });
        root.Attach(new NetTestBeacon());
        return root;
    });

    private readonly Replicated<int> _syncCount;
    private float _untilNext = 1f;

    public NetTestBeacon() => _syncCount = Replicate(NetCodecs.PackedInt, 0, OnCountChange);

    public int syncCount
    {
        get => _syncCount.Value;
        set => _syncCount.Value = value;
    }

    public static void RegisterNetworking(NetCatalog catalog)
    {
        catalog.Command<NetTestBeacon, CmdCountMessage>();
        catalog.RegisterClass<NetTestBeacon>(nameof(NetTestBeacon));
    }

    public void CmdCount(int count) => this.Command(new CmdCountMessage(count));

    public void OnCountChange(int count)
    {
        syncCount = count;
        // The count comes from the owner's commands, so a flood of them is held back in the log.
        LogFromPeer(LogLevel.Info, $"test object {NetId}{(IsLocalPlayer ? " (mine)" : "")}: count {count}");
    }

    protected override void OnLocalPlayerStart() => Log.Info($"test object {NetId} is this peer's player");

    protected override void OnFrame()
    {
        if (!IsLocalPlayer) return;
        _untilNext -= Clock.Delta;
        if (_untilNext > 0f) return;
        _untilNext += 1f;
        CmdCount(syncCount + 1);
    }
}
