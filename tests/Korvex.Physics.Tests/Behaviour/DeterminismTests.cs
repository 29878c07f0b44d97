/*
 * Builds the same scene of a driven car and ten falling boxes four times in parallel and requires
 * the end positions to match exactly, with no tolerance.
 */
using System.Numerics;
using Korvex.Physics.Tests.Fixtures;

namespace Korvex.Physics.Tests.Behaviour;

public sealed class DeterminismTests
{
    private static (Vector3, Vector3) Run()
    {
        using var scene = new PhysicsScene();
        var car = TestCar.Spawn(scene.Engine, new Vector3(0f, TestCar.RideHeight, 0f));
        for (int i = 0; i < 10; i++) scene.AddBox("Box" + i, new Vector3(i * 0.3f - 1.5f, 2f + i * 1.1f, 6f), Vector3.One);
        car.Drive(1f, 0.3f);
        scene.RunSeconds(3f);
        return (car.Node.Position, scene.Engine.Find("Box9")!.Position);
    }

    [Fact]
    public void Two_worlds_stepped_side_by_side_give_identical_results()
    {
        var results = new (Vector3, Vector3)[4];
        // Each run owns its scene and writes only its own slot, so only state shared between
        // engines could make results differ.
        Parallel.For(0, results.Length, i => results[i] = Run());
        Assert.All(results, r => Assert.Equal(results[0], r));
    }
}
