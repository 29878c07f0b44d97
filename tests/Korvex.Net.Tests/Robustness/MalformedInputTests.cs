/*
 * Checks that NetReader answers short or impossible input with NetReadException, and that
 * NetWriter records an oversized text as a fault, which NetFrame.FillLength then reports.
 */
namespace Korvex.Net.Tests.Robustness;

public class MalformedInputTests
{
    /// <summary>
    /// FA needs three more bytes and gets two; 0500 promises five bytes of text where three follow.
    /// </summary>
    public static TheoryData<string, string, Action<NetReader>> Truncated => new()
    {
        { "empty byte", "", r => r.ReadByte() },
        { "half an int16", "01", r => r.ReadUInt16() },
        { "three bytes of an int32", "010203", r => r.ReadInt32() },
        { "three bytes of a float", "00803F", r => r.ReadFloat() },
        { "packed 2-byte form cut", "F1", r => r.ReadPacked() },
        { "packed 3-byte form cut", "F900", r => r.ReadPacked() },
        { "packed 4-byte form cut", "FAF008", r => r.ReadPacked() },
        { "packed 5-byte form cut", "FB000000", r => r.ReadPacked() },
        { "text count without bytes", "0500616263", r => r.ReadText() },
        { "text count at the limit", "0080" + new string('0', 10), r => r.ReadText() },
        { "text count far over the data", "FFFF00", r => r.ReadText() },
        { "vector cut", "0000803F0000803F", r => r.ReadVector() },
        { "slice longer than the rest", "0102", r => r.Slice(3) },
        { "negative slice", "0102", r => r.Slice(-1) },
    };

    [Theory]
    [MemberData(nameof(Truncated))]
    public void A_reader_refuses_to_read_past_its_end(string what, string hex, Action<NetReader> read)
    {
        var data = Convert.FromHexString(hex);
        var reader = new NetReader(data);
        // Assert.Throws accepts only the exact type, so an index error from the array would fail
        // the test.
        var e = Assert.Throws<NetReadException>(() => read(reader));
        Assert.False(string.IsNullOrEmpty(e.Message), what);
    }

    [Fact]
    public void A_reader_over_part_of_a_buffer_stops_at_its_own_end()
    {
        var data = Convert.FromHexString("AABBCCDD");
        var reader = new NetReader(data, 1, 2);
        Assert.Equal(0xCCBB, reader.ReadUInt16());
        // DD is still in the array, but it lies outside the two bytes, BB and CC, that this reader
        // was given.
        Assert.Throws<NetReadException>(() => reader.ReadByte());
    }

    [Fact]
    public void A_text_of_32768_bytes_faults_the_writer_and_32767_does_not()
    {
        var w = new NetWriter();
        w.WriteText(new string('a', 32767));
        Assert.False(w.IsFaulted);
        Assert.Equal(2 + 32767, w.Length);
        // The limit counts encoded bytes: 16384 characters would stay well under it.
        w.WriteText(new string('é', 16384)); // two bytes each: 32768
        Assert.True(w.IsFaulted);
        Assert.Contains("32768", w.Fault);
        // A faulted writer cannot be completed into a frame, and the caller gets the writer's own
        // fault text as the error.
        Assert.False(NetFrame.FillLength(w, out var error));
        Assert.Equal(w.Fault, error);
    }
}
