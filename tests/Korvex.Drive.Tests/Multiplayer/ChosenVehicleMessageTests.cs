/*
 * Checks that a chosen vehicle index is written as one packed integer and nothing else, and that a
 * fresh message reads it back from those bytes.
 */
using Korvex.Drive.Multiplayer;
using Korvex.Net;

namespace Korvex.Drive.Tests.Multiplayer;

public class ChosenVehicleMessageTests
{
    /// <summary>
    /// Up to 240 the value is its own byte; 241 needs a second. -1 is packed as unsigned, so it
    /// takes a marker and four bytes.
    /// </summary>
    [Theory]
    [InlineData(0, "00")]
    [InlineData(2, "02")]
    [InlineData(240, "F0")]
    [InlineData(241, "F101")]
    [InlineData(-1, "FBFFFFFFFF")]
    public void The_message_is_one_packed_integer_and_reads_back(int index, string hex)
    {
        var writer = new NetWriter();
        new Korvex_NetworkManager.ChosenVehicleMessage { ChosenVehicle = index }.Serialize(writer);
        Assert.Equal(hex, Convert.ToHexString(writer.Span));

        var read = new Korvex_NetworkManager.ChosenVehicleMessage();
        read.Deserialize(new NetReader(writer.ToArray()));
        Assert.Equal(index, read.ChosenVehicle);
    }
}
