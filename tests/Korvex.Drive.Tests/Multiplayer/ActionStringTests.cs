/*
 * Checks text helpers that need no engine or network: action strings written and parsed by
 * Client_Vehicle_Manager, and player names shortened by PlayerNames.Limit and PlateText. An action
 * value that cannot be read comes back as -1, not as an exception. Limit bounds the marks on each
 * character and the total length, while PlateText shows up to 20 characters and then three dots.
 */
using Korvex.Drive.Multiplayer;

namespace Korvex.Drive.Tests.Multiplayer;

public class ActionStringTests
{
    [Fact]
    public void Values_become_the_string_and_read_back()
    {
        var data = Client_Vehicle_Manager.ValuesToData(1, 0, 0);
        Assert.Equal("[HL]1,[Horn]0,[EA]0", data);
        Assert.Equal(1, Client_Vehicle_Manager.DataToHeadLights(data));
        Assert.Equal(0, Client_Vehicle_Manager.DataToHorn(data));
        Assert.Equal(0, Client_Vehicle_Manager.DataToEmpty(data));
    }

    /// <summary>
    /// Only a missing field, or null data, reports an error. An unreadable value such as "[HL]x"
    /// gives the same -1 in silence.
    /// </summary>
    [Theory]
    [InlineData("[HL]1,[HL]0", 1, null)]
    [InlineData("[Horn]1", -1, "Error retrieving data!")]
    [InlineData("[HL]x,[Horn]0", -1, null)]
    [InlineData(null, -1, "Error retrieving data!")]
    public void The_first_matching_field_counts_and_a_missing_or_bad_one_reads_as_no_value(string? data, int headlights, string? error)
    {
        string? said = null;
        Assert.Equal(headlights, Client_Vehicle_Manager.DataToHeadLights(data, m => said = m));
        Assert.Equal(error, said);
    }

    /// <summary>
    /// The limit counts whole characters: 21 cars are cut to 20 just as letters are, although each
    /// car takes two UTF-16 units.
    /// </summary>
    [Theory]
    [InlineData(null, "")]
    [InlineData("Ada", "Ada")]
    [InlineData("Tab\tand\nnewline\u0007", "Tabandnewline")]
    [InlineData("abcdefghijklmnopqrstuvwxyz", "abcdefghijklmnopqrst...")]
    [InlineData("🚗🚗🚗🚗🚗🚗🚗🚗🚗🚗🚗🚗🚗🚗🚗🚗🚗🚗🚗🚗🚗", "🚗🚗🚗🚗🚗🚗🚗🚗🚗🚗🚗🚗🚗🚗🚗🚗🚗🚗🚗🚗...")]
    public void A_plate_shows_a_name_cut_to_whole_characters_without_control_characters(string? name, string shown) =>
        Assert.Equal(shown, Client_Vehicle_Manager.PlateText(name));

    [Fact]
    public void A_name_of_one_letter_and_10000_combining_marks_is_stored_and_shown_short()
    {
        var name = "a" + new string('\u0301', 10_000) + "bc";
        var stored = PlayerNames.Limit(name)!;
        Assert.Equal("a" + new string('\u0301', PlayerNames.MaxMarksPerCharacter) + "bc", stored);
        Assert.Equal(stored, Client_Vehicle_Manager.PlateText(name));

        // Long names of ordinary letters and of marked letters are cut at a whole character within the cap.
        var marked = string.Concat(Enumerable.Repeat("e\u0301\u0323", 60));
        // Each marked letter is three code units, so 78 means 26 whole letters; a cut inside a
        // letter would leave a length that three does not divide.
        Assert.Equal(78, PlayerNames.Limit(marked)!.Length);
        Assert.Equal(PlayerNames.MaxCodeUnits, PlayerNames.Limit(new string('x', 5000))!.Length);
        Assert.Equal("Zoë", PlayerNames.Limit("Zoë"));
        Assert.Null(PlayerNames.Limit(null));
    }

    [Fact]
    public void A_half_of_a_surrogate_pair_is_dropped_from_a_plate() =>
        // Built here: test-case data passing through the runner would replace the lone half.
        Assert.Equal("lone", Client_Vehicle_Manager.PlateText(new string('\ud800', 1) + "lone"));
}
