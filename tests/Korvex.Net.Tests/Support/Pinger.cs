/*
 * A command that counts arrivals and copies its value into a replicated variable whose hook counts
 * changes. CmdPing writes the value into a frame, the handler from RegisterNetworking reads it
 * back, and tests read the public counters.
 */
using Korvex.Runtime.Content;
using Korvex.Runtime.Scene;

namespace Korvex.Net.Tests.Support;

/// <summary>A networked component that keeps nothing per message: a command that counts and a hooked variable.</summary>
public sealed class Pinger : Networked, INetworkedClass
{
    public const uint CmdPingId = 0x5A5A0201;

    public static readonly Template Template = new("Pinger", static _ =>
    {
        var root = new SceneNode("Pinger");
        root.Attach(new NetIdentity { LocalPlayerAuthority = true });
        root.Attach(new Pinger());
        return root;
    });

    private readonly Replicated<int> _syncLast;

    public int Pings;
    public int Hooks;

    public Pinger() => _syncLast = Replicate(NetCodecs.PackedInt, 0, OnLastChange);

    public int syncLast
    {
        get => _syncLast.Value;
        set => _syncLast.Value = value;
    }

    public static void RegisterNetworking(NetCatalog catalog)
    {
        catalog.RegisterCommand<Pinger>(CmdPingId, nameof(CmdPing), static (p, args) =>
        {
            // Checked before anything is read or counted, so a refused command leaves Pings and
            // syncLast as they were.
            if (!p.AcceptCommand(nameof(CmdPing))) return;
            p.Pings++;
            p.syncLast = args.ReadPackedInt();
        });
        catalog.RegisterClass(nameof(Pinger), 0);
    }

    public void CmdPing(int value)
    {
        // Any route but Send ends here, so Pings counts only commands that came in through the
        // handler.
        if (RouteCommand(nameof(CmdPing)) != CallRoute.Send) return;
        var frame = BeginCommand(CmdPingId);
        frame.WritePackedInt(value);
        SendCommand(frame, nameof(CmdPing));
    }

    private void OnLastChange(int value)
    {
        // Written before the count rises, so whoever sees Hooks go up also finds the new value.
        syncLast = value;
        Hooks++;
    }
}
