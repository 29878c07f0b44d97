/*
 * Checks the thinning of a trail's points into the ribbon that is drawn, and the keeping of that
 * ribbon between calls. A node moved along a path from At, one step a frame, leaves the points;
 * KeepBends picks the indices worth keeping, and TrailRibbon.Of returns the finished ribbon.
 */
using System.Numerics;
using Korvex.Media.Effects;
using Korvex.Media.Rendering;

namespace Korvex.Media.Tests.Rendering;

public class TrailThinningTests
{
    public static TheoryData<string> Paths => new() { "straight", "circle", "zigzag" };

    private static Vector3 At(string path, int i) => path switch
    {
        "straight" => new Vector3(0.1f * i, 0f, 0.05f * i),
        // Radius 3 m at a point per 0.1 m, as a car skids round.
        "circle" => new Vector3(3f * float.Cos(i / 25f), 0f, 3f * float.Sin(i / 25f)),
        _ => new Vector3(0.1f * i, 0f, i % 2 * 0.2f),
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void Points_on_a_line_are_left_out_and_every_one_left_out_lies_near_the_ribbon_drawn(string path)
    {
        TrailStrip? trail = null;
        using var game = new TestGame(e => trail = e.Create("Trail", At(path, 0)).Attach(new TrailStrip { Lifetime = float.PositiveInfinity }));
        for (int i = 1; i < 200; i++)
        {
            trail!.Node.Position = At(path, i);
            game.Frame();
        }
        int n = trail!.PointCount;
        Assert.True(n > 150, $"{n} points");
        var kept = Array.Empty<int>();
        // The array is replaced through the ref and may be longer than the result, so only the
        // first count entries are read.
        int count = TrailRibbon.KeepBends(trail, ref kept);
        Assert.Equal(0, kept[0]);
        Assert.Equal(n - 1, kept[count - 1]);
        // On the circle a chord of about 0.69 m strays 0.02 m from the arc, roughly six points, so
        // some 35 of 200 would do. Each inner zigzag point lies 0.2 m off the line between its
        // neighbours, so none may go.
        int expectedAtMost = path switch { "straight" => 10, "circle" => 60, _ => n };
        Assert.InRange(count, 2, expectedAtMost);
        if (path == "zigzag") Assert.Equal(n, count);
        for (int k = 0; k + 1 < count; k++)
            for (int i = kept[k] + 1; i < kept[k + 1]; i++)
                Assert.True(TrailRibbon.OffLine(trail.Point(kept[k]), trail.Point(kept[k + 1]), trail.Point(i)) < 0.02f, $"point {i} strays");
    }

    [Fact]
    public void The_ribbon_is_kept_while_the_points_stay_and_follows_them_when_they_come_or_fade()
    {
        TrailStrip? trail = null;
        using var game = new TestGame(e => trail = e.Create("Trail", At("circle", 0)).Attach(new TrailStrip { Lifetime = 1f }));
        for (int i = 1; i < 40; i++)
        {
            trail!.Node.Position = At("circle", i);
            game.Frame();
        }
        var ribbon = TrailRibbon.Of(trail!);
        int before = ribbon.Count;
        var firstEdge = ribbon.Edges[0];
        // Without this the next frame could add a point and the ribbon would rightly change.
        trail!.Emitting = false;
        game.Frame();
        Assert.Same(ribbon, TrailRibbon.Of(trail));
        Assert.Equal(before, ribbon.Count);

        // The oldest points fade out (a point per frame was taken, 0.02 s apart).
        int points = trail.PointCount;
        // About 1.2 s have passed by the end, so points from the first 0.2 s outlive their 1 s
        // lifetime, around ten of them.
        game.Frame(20);
        Assert.True(trail.PointCount < points - 3, $"{trail.PointCount} of {points} points left");
        ribbon = TrailRibbon.Of(trail);
        Assert.Equal(TrailRibbon.KeepBends(trail, ref _scratch), ribbon.Count);
        Assert.NotEqual(firstEdge, ribbon.Edges[0]);

        // Wider marks move the edges even with the same points.
        var edge = ribbon.Edges[0];
        trail.Width *= 2f;
        Assert.NotEqual(edge, TrailRibbon.Of(trail).Edges[0]);
    }

    private int[] _scratch = [];
}
