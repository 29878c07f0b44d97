using System.Globalization;
using System.Text;

namespace Korvex.Drive.Multiplayer;

/// <summary>
/// The bounds of a player's name as the server stores it and every peer shows and logs it. Counting
/// characters as read is not enough: one letter may carry any number of combining marks, so the
/// marks on each character and the name's length in code units are held too.
/// </summary>
internal static class PlayerNames
{
    /// <summary>Marks a character keeps; real writing stacks two or three at most.</summary>
    public const int MaxMarksPerCharacter = 4;

    /// <summary>UTF-16 code units a name keeps, whole characters only.</summary>
    public const int MaxCodeUnits = 80;

    /// <summary>
    /// <paramref name="name"/> with marks past <see cref="MaxMarksPerCharacter"/> and halves of
    /// surrogate pairs dropped, cut to <see cref="MaxCodeUnits"/>; null stays null.
    /// </summary>
    public static string? Limit(string? name)
    {
        if (name is null) return null;
        var kept = new StringBuilder(Math.Min(name.Length, MaxCodeUnits));
        int marks = 0;
        for (int at = 0; at < name.Length;)
        {
            // Half of a surrogate pair is no character: it is dropped.
            if (Rune.DecodeFromUtf16(name.AsSpan(at), out var rune, out int used) != System.Buffers.OperationStatus.Done)
            {
                at += Math.Max(used, 1);
                continue;
            }
            bool mark = Rune.GetUnicodeCategory(rune) is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark;
            marks = mark ? marks + 1 : 0;
            if (marks <= MaxMarksPerCharacter) kept.Append(name, at, used);
            at += used;
            // Enough to cut at a whole character below; the rest of a long name is never copied.
            if (kept.Length >= MaxCodeUnits * 2) break;
        }
        var text = kept.ToString();
        if (text.Length <= MaxCodeUnits) return text;
        var starts = StringInfo.ParseCombiningCharacters(text);
        // The last whole character that fits ends where the next one starts.
        int cut = 0;
        for (int i = 0; i < starts.Length; i++)
        {
            int next = i + 1 < starts.Length ? starts[i + 1] : text.Length;
            if (next > MaxCodeUnits) break;
            cut = next;
        }
        return text[..cut];
    }
}
