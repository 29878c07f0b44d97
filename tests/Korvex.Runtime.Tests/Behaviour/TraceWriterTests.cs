/*
 * Checks that TraceWriter puts one JSON object on a line and insists on BeginLine and EndLine in
 * strict turns.
 */
using System.Text.Json;
using Korvex.Runtime.Hosting;

namespace Korvex.Runtime.Tests.Behaviour;

public class TraceWriterTests
{
    [Fact]
    public void Each_line_is_one_json_object_and_unfinished_lines_are_misuse()
    {
        var stream = new MemoryStream();
        var trace = new TraceWriter(stream);
        for (int i = 0; i < 3; i++)
        {
            var w = trace.BeginLine();
            // BeginLine has already opened the object, so named values can be written at once;
            // EndLine closes it.
            w.WriteNumber("t", i * 0.02);
            w.WriteStartArray("pos");
            w.WriteNumberValue(1.5f);
            w.WriteEndArray();
            trace.EndLine();
        }
        Assert.Throws<InvalidOperationException>(() => trace.EndLine());
        // This line stays open on purpose, and the count below must still be 3.
        trace.BeginLine();
        Assert.Throws<InvalidOperationException>(() => trace.BeginLine());

        var lines = System.Text.Encoding.UTF8.GetString(stream.ToArray()).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(3, lines.Length);
        Assert.Equal(0.04, JsonDocument.Parse(lines[2]).RootElement.GetProperty("t").GetDouble(), 6);
    }
}
