namespace Korvex.Net;

/// <summary>
/// Every message starts with a 4-byte header: the payload length (bytes after the header, 16-bit,
/// filled in just before sending) and the message type (16-bit).
/// </summary>
public static class NetFrame
{
    public const int HeaderSize = 4;
    public const int MaxPayload = ushort.MaxValue;

    // Fixed by the game's components.
    public const ushort RemoteCall = 2;
    public const ushort Command = 5;

    // The layer's own messages.
    internal const ushort Spawn = 20;
    internal const ushort Destroy = 21;
    internal const ushort State = 22;
    internal const ushort SceneChange = 24;
    internal const ushort AddPlayer = 25;
    internal const ushort Ready = 26;
    internal const ushort Ping = 27;
    internal const ushort Pong = 28;

    /// <summary>Writes the header (length 0) into an empty writer.</summary>
    public static void WriteHeader(NetWriter writer, ushort type)
    {
        writer.WriteUInt16(0);
        writer.WriteUInt16(type);
    }

    /// <summary>
    /// Fills in the length field of a finished frame; false (with <paramref name="error"/>) when the
    /// writer is faulted or the payload does not fit the 16-bit field.
    /// </summary>
    public static bool FillLength(NetWriter frame, out string error)
    {
        error = "";
        if (frame.IsFaulted)
        {
            error = frame.Fault!;
            return false;
        }
        int payload = frame.Length - HeaderSize;
        if (payload < 0 || payload > MaxPayload)
        {
            error = $"{frame.Length} bytes do not fit one message";
            return false;
        }
        frame.PatchUInt16(0, (ushort)payload);
        return true;
    }

    internal static string TypeName(ushort type) => type switch
    {
        RemoteCall => "remote call",
        Command => "command",
        Spawn => "spawn",
        Destroy => "destroy",
        State => "state",
        SceneChange => "scene change",
        AddPlayer => "add player",
        Ready => "ready",
        Ping => "ping",
        Pong => "pong",
        _ => $"type {type}",
    };
}
