using System.Numerics;
using Korvex.Drive.Content.Scenes;
using Korvex.Drive.Data;
using Korvex.Media.Rendering;

namespace Korvex.Drive.Tests.Game;

/// <summary>Every parking level at night: lit by its flood lamps and the car's own beam.</summary>
public class LevelNightTests
{
    public static TheoryData<int> Levels => new(Enumerable.Range(0, GameData.LevelCount));

    /// <summary>
    /// Light the floods give a point, with the shaders' fall-off (the square of the share of the
    /// range left), on a face turned to them.
    /// </summary>
    private static float Lit(IEnumerable<LightView> floods, Vector3 at) =>
        floods.Sum(l => l.Color.X * float.Pow(float.Max(0f, 1f - Vector3.Distance(l.Node.Position, at) / l.Range), 2f));

    [Theory]
    [MemberData(nameof(Levels))]
    public void At_night_floods_from_outside_the_lot_light_the_bay_and_every_obstacle(int index)
    {
        using var f = new LevelFixture(index);
        Assert.True(GameData.TryLevel(f.Engine, index, out var level, out _));
        SceneLighting.Of(f.Engine)!.TimeOfDay = TimeOfDay.Night;
        f.Frames(2);

        var floods = f.Controls.levels[index].FindAllInChildren<LightView>(includeHidden: false);
        var beams = f.Car.FindAllInChildren<LightView>(includeHidden: false);
        Assert.Equal(2, floods.Count);
        Assert.Single(beams);
        // The renderer sums the four nearest lights: with no more than that, none comes and goes as the car moves.
        Assert.True(floods.Count + beams.Count <= 4);
        Assert.All(floods, l => Assert.True(l.AfterDarkOnly));

        var lot = level!.Lot;
        foreach (var mast in f.Controls.levels[index].Children.Where(c => c.Name == "FloodLamp"))
            Assert.True(float.Abs(mast.Position.X - lot.X) > lot.Width / 2f + GamePlayScene.EdgeThickness || float.Abs(mast.Position.Z - lot.Z) > lot.Length / 2f + GamePlayScene.EdgeThickness,
                $"level {index + 1}: a mast at {mast.Position} stands on the lot");

        var bay = new Vector3(level.Bay.X, 0f, level.Bay.Z);
        Assert.True(Lit(floods, bay) > 0.6f, $"level {index + 1}: the bay gets {Lit(floods, bay):F2}");
        foreach (var o in level.Obstacles)
        {
            var at = new Vector3(o.X, 0.5f, o.Z);
            Assert.True(Lit(floods, at) > 0.35f, $"level {index + 1}: the {o.Kind} at ({o.X}, {o.Z}) gets {Lit(floods, at):F2}");
        }

        SceneLighting.Of(f.Engine)!.TimeOfDay = TimeOfDay.Day;
        f.Frames(1);
        Assert.All(beams, b => Assert.False(b.Node.ShownInTree)); // the car's lamps are out by day
    }
}
