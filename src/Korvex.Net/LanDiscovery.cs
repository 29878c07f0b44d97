using System.Text;
using LiteNetLib;
using LiteNetLib.Utils;

namespace Korvex.Net;

/// <summary>
/// The datagrams with which lobbies find hosts on the local network, sent outside any connection on
/// a port of their own so the game port's protocol never sees them. A probe is padded to
/// <see cref="ProbeSize"/> bytes and an answer is never longer, so answering cannot amplify traffic.
/// </summary>
public static class LanDiscovery
{
    /// <summary>The port hosts listen on for probes (one above the game's default port).</summary>
    public const int DefaultPort = NetOptions.DefaultPort + 1;

    public const int ProbeSize = 64;

    /// <summary>Bytes of a host's name an answer carries at most.</summary>
    public const int MaxNameBytes = 40;

    private static readonly byte[] ProbeMagic = "KVXQ"u8.ToArray();
    private static readonly byte[] AnswerMagic = "KVXA"u8.ToArray();
    private const byte Version = 1;

    internal static byte[] Probe()
    {
        var probe = new byte[ProbeSize];
        ProbeMagic.CopyTo(probe, 0);
        probe[4] = Version;
        return probe;
    }

    internal static bool IsProbe(NetPacketReader reader) =>
        reader.AvailableBytes == ProbeSize && reader.RawData.AsSpan(reader.Position).StartsWith(ProbeMagic) && reader.RawData[reader.Position + 4] == Version;

    internal static NetDataWriter Answer(int gamePort, string name, int players, int maxPlayers)
    {
        var writer = new NetDataWriter();
        writer.Put(AnswerMagic);
        writer.Put(Version);
        writer.Put((ushort)gamePort);
        writer.Put((ushort)Math.Clamp(players, 0, ushort.MaxValue));
        writer.Put((ushort)Math.Clamp(maxPlayers, 0, ushort.MaxValue));
        var bytes = Encoding.UTF8.GetBytes(NetText.CutToBytes(name, MaxNameBytes));
        writer.Put((byte)bytes.Length);
        writer.Put(bytes);
        return writer;
    }

    /// <summary>Reads an answer; false for anything else (a stray or hostile datagram).</summary>
    internal static bool TryReadAnswer(ReadOnlySpan<byte> data, out int port, out string name, out int players, out int maxPlayers)
    {
        port = players = maxPlayers = 0;
        name = "";
        int length = data.Length;
        if (length < 12 || length > ProbeSize || !data.StartsWith(AnswerMagic)) return false;
        const int at = 4;
        if (data[at] != Version) return false;
        port = data[at + 1] | data[at + 2] << 8;
        players = data[at + 3] | data[at + 4] << 8;
        maxPlayers = data[at + 5] | data[at + 6] << 8;
        int nameBytes = data[at + 7];
        if (port == 0 || 12 + nameBytes != length) return false;
        // More players than the game holds, or than any host takes, is no game's true count.
        if (players > maxPlayers || maxPlayers > NetOptions.MostPlayers) return false;
        try
        {
            name = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(data.Slice(at + 8, nameBytes));
        }
        catch (ArgumentException)
        {
            return false;
        }
        return true;
    }

    internal static NetManager Transport(EventBasedNetListener listener, bool receiveBroadcasts)
    {
        // Nobody connects here: every request is refused without keeping a peer for it.
        listener.ConnectionRequestEvent += request => request.RejectForce();
        return new NetManager(listener)
        {
            UnconnectedMessagesEnabled = true,
            BroadcastReceiveEnabled = receiveBroadcasts,
            IPv6Enabled = false,
            AutoRecycle = true,
            UnsyncedEvents = false,
        };
    }
}
