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

    /// <summary>
    /// The text cut to whole characters so that it takes at most <paramref name="maxBytes"/> bytes
    /// with its count; nothing at all when not even the count fits.
    /// </summary>
    public static byte[] EncodeWithin(string text, int maxBytes) => maxBytes < 2 ? [] : Encode(CutToBytes(text, maxBytes - 2));

    /// <summary>The longest start of <paramref name="text"/> in whole characters that takes at most <paramref name="maxBytes"/> bytes of UTF-8.</summary>
    public static string CutToBytes(string text, int maxBytes)
    {
        int used = 0, end = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            if (used + rune.Utf8SequenceLength > maxBytes) break;
            used += rune.Utf8SequenceLength;
            end += rune.Utf16SequenceLength;
        }
        return text[..end];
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
