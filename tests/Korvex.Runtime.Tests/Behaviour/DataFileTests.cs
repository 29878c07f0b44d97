/*
 * Checks how DataFile turns JSON text into a record and what it reports when it cannot. The nested
 * enum and records are the target shape: between them they have a required member, defaults, a
 * nested record, an array and a vector, so that the bad inputs can break one rule at a time.
 */
using System.Numerics;
using Korvex.Runtime.Content;

namespace Korvex.Runtime.Tests.Behaviour;

public class DataFileTests
{
    public enum Kind { Small, Large }

    public sealed record Part
    {
        /// <summary>
        /// Required applies once a part is present: a front holding just a kind is refused, while a
        /// file with no front at all gets the default from Sample.
        /// </summary>
        public required float Size { get; init; }
        public Kind Kind { get; init; } = Kind.Small;
    }

    public sealed record Sample
    {
        public string Name { get; init; } = "";
        public Vector3 Offset { get; init; }
        /// <summary>
        /// This default is where the good file's front size of 1 comes from.
        /// </summary>
        public Part Front { get; init; } = new() { Size = 1f };
        public Part[] Spares { get; init; } = [];
    }

    [Fact]
    public void A_good_file_reads_into_the_record_with_defaults_for_what_it_leaves_out()
    {
        const string json = """
            { // comments and trailing commas are allowed
              "name": "car", "offset": { "x": 1, "y": 2, "z": 3 }, "spares": [ { "size": 2, "kind": "Large" }, ],
            }
            """;
        Assert.True(DataFile.TryParse<Sample>(json, "cars/a.json", out var s, out var error), error);
        Assert.Equal("car", s!.Name);
        Assert.Equal(new Vector3(1, 2, 3), s.Offset);
        Assert.Equal(1f, s.Front.Size);
        Assert.Equal(Kind.Large, s.Spares[0].Kind);
    }

    /// <summary>
    /// The cases are an unknown key, a missing required value, a wrong type inside an array, an
    /// undefined enum name, null for a non-nullable string, and text cut off inside an object.
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "x", "colour": 3 }""", "$.colour")]
    [InlineData("""{ "front": { "kind": "Large" } }""", "$.front")]
    [InlineData("""{ "spares": [ { "size": 1 }, { "size": "big" } ] }""", "$.spares[1].size")]
    [InlineData("""{ "front": { "size": 1, "kind": "Huge" } }""", "$.front.kind")]
    [InlineData("""{ "name": null }""", "$.name")]
    [InlineData("""{ "offset": { "x": 1, """, "$.offset")]
    public void A_bad_file_gives_one_line_naming_the_file_and_the_entry(string json, string entry)
    {
        Assert.False(DataFile.TryParse<Sample>(json, "cars/bad.json", out var s, out var error));
        Assert.Null(s);
        Assert.StartsWith("cars/bad.json: ", error);
        Assert.Contains(entry, error);
        Assert.DoesNotContain('\n', error);
    }

    [Theory]
    [InlineData("null")]
    [InlineData("")]
    public void An_empty_file_is_an_error(string json) =>
        Assert.False(DataFile.TryParse<Sample>(json, "x.json", out _, out _));

    [Fact]
    public void A_missing_file_is_an_error_naming_it()
    {
        // The fresh GUID makes sure that no such file exists.
        var path = Path.Combine(Path.GetTempPath(), $"korvex-missing-{Guid.NewGuid():N}.json");
        Assert.False(DataFile.TryLoad<Sample>(path, out _, out var error));
        Assert.StartsWith(path, error);
    }
}
