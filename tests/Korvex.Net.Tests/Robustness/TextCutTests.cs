/*
 * Checks two cuts to a byte budget: NetText.EncodeWithin, whose budget covers the whole encoded
 * text, and the game name inside LanDiscovery.Answer, whose limit counts the name's UTF-8 bytes
 * alone. Both tests read the result back and require a prefix of the input that one more character
 * would push over the limit.
 */
namespace Korvex.Net.Tests.Robustness;

/// <summary>Texts cut to a byte budget (a refusal's reason, a game's name in a LAN answer): whole characters only, as many as fit.</summary>
public sealed class TextCutTests
{
    private const string Reason = "voll: Spieler … 満員です 🚗🚗 server full";

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(9)]
    [InlineData(18)]
    [InlineData(19)]
    [InlineData(33)]
    [InlineData(40)]
    [InlineData(41)]
    [InlineData(500)]
    public void A_reason_is_cut_to_the_longest_run_of_whole_characters_that_fits(int maxBytes)
    {
        var bytes = NetText.EncodeWithin(Reason, maxBytes);
        Assert.True(bytes.Length <= maxBytes, $"{bytes.Length} bytes for a budget of {maxBytes}");
        // Below two bytes nothing is written at all, not even an empty text, so there is nothing
        // for NetReader to read.
        if (maxBytes < 2)
        {
            Assert.Empty(bytes);
            return;
        }
        string kept = new NetReader(bytes).ReadText();
        Assert.StartsWith(kept, Reason, StringComparison.Ordinal);
        Assert.False(kept.Length > 0 && char.IsHighSurrogate(kept[^1]), "half a character kept");
        if (kept.Length < Reason.Length)
        {
            // The next character would not have fitted.
            int next = char.IsSurrogatePair(Reason, kept.Length) ? 2 : 1;
            Assert.True(NetText.Encode(Reason[..(kept.Length + next)]).Length > maxBytes);
        }
    }

    /// <summary>
    /// The names take 11, 69 and 44 bytes in UTF-8. A character here is a code point, so a cut
    /// between the e and its combining accent would pass.
    /// </summary>
    [Theory]
    [InlineData("Hana's game")]
    [InlineData("満員のサーバー、満員のサーバー、満員のサーバー")]
    [InlineData("🚗🚗🚗🚗🚗🚗🚗🚗🚗🚗 e\u0301")]
    public void A_game_name_in_a_lan_answer_is_cut_to_whole_characters_within_its_bytes(string name)
    {
        var answer = LanDiscovery.Answer(7777, name, 1, 17);
        Assert.True(LanDiscovery.TryReadAnswer(answer.AsReadOnlySpan(), out _, out var read, out _, out _));
        Assert.StartsWith(read, name, StringComparison.Ordinal);
        Assert.True(System.Text.Encoding.UTF8.GetByteCount(read) <= LanDiscovery.MaxNameBytes);
        if (read.Length < name.Length)
            Assert.True(System.Text.Encoding.UTF8.GetByteCount(name[..(read.Length + (char.IsSurrogatePair(name, read.Length) ? 2 : 1))]) > LanDiscovery.MaxNameBytes);
    }
}
