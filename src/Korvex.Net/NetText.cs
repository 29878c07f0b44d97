namespace Korvex.Net;

/// <summary>Reason texts as they travel with refusals and disconnects.</summary>
internal static class NetText
{
    public static byte[] Encode(string text)
    {
        var w = new NetWriter();
        w.WriteText(text);
        return w.ToArray();
    }

    /// <summary>The text a peer sent, or null when it sent none or something unreadable.</summary>
    public static string? Decode(NetReader? data)
    {
        if (data is null || data.Remaining == 0) return null;
        try
        {
            var text = data.ReadText();
            return text.Length == 0 ? null : text;
        }
        catch (NetReadException)
        {
            return null;
        }
    }
}
