/*
 * Checks NetText.EncodeWithin over a range of byte budgets: the cut text must read back as a
 * prefix of the reason, and one more character must exceed the budget.
 */
namespace Korvex.Net.Tests.Robustness;

/// <summary>A refusal's reason cut to a byte budget: whole characters only, as many as fit.</summary>
public sealed class ReasonCutTests
{
    private const string Reason = "voll: Spieler … 満員です 🚗🚗 server full";

    /// <summary>
    /// Several budgets sit at character edges, counting two bytes ahead of the UTF-8 text: 18 stops
    /// before the ellipsis and 19 takes it; 40 holds one car, 41 both.
    /// </summary>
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
}
