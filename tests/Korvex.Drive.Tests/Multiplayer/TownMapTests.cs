using System.Numerics;
using Korvex.Drive.Data.Town;
using Korvex.Drive.Multiplayer;
using Korvex.Runtime.Logging;

namespace Korvex.Drive.Tests.Multiplayer;

public class TownMapTests
{
    /// <summary>A car by the wall or on a start far out is drawn on the map, not pinned to its border.</summary>
    [Fact]
    public void The_map_holds_every_start_and_the_whole_wall_inside_its_frame()
    {
        var town = TownReader.Read(TownReader.DefaultPath, new Logger { WriteToStandardError = false })!;
        TownMap.Roads(town, out var corner, out float side);
        var places = town.Walls.SelectMany(w => w.Line).Select(p => new Vector2(p[0], p[1]))
            .Concat(town.Starts.Select(s => new Vector2(s.At[0], s.At[1]))).ToList();
        Assert.NotEmpty(town.Walls);
        foreach (var p in places)
        {
            var m = TownMap.ToMap(p, corner, side);
            Assert.True(m.X > 0f && m.X < 1f && m.Y > 0f && m.Y < 1f, $"{p} lies on the map's edge at {m}");
        }
    }
}
