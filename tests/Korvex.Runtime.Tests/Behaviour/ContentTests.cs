/*
 * Checks how an engine creates, replaces and loads content: template copies, scene changes,
 * background loads, refused names and seeded random numbers. The scene tests register a scene by
 * name, request it, then run frames by hand and look at the engine between them, because the
 * loading is carried forward by frames. Error logging is checked through a capture opened just
 * before the calls under test. The tests share only the Car template, and its builder makes new
 * nodes on each call.
 */
using System.Numerics;
using Korvex.Runtime.Content;
using Korvex.Runtime.Scene;
using Korvex.Runtime.Maths;

namespace Korvex.Runtime.Tests.Behaviour;

public class ContentTests
{
    /// <summary>
    /// Holds a plain value and a reference into its own hierarchy, the two things that copies could
    /// wrongly share.
    /// </summary>
    private sealed class Tuning : Component
    {
        public float TopSpeed = 140f;
        public SceneNode? Wheel;
    }

    private static readonly Template Car = new("Car", _ =>
    {
        // The wheel stored in Tuning is the child made in the same call, so the reference stays
        // inside one copy. TopSpeed 120 differs from the field's default of 140, which shows that
        // the builder's value arrived.
        var root = new SceneNode("Car") { Tag = "Player" };
        var wheel = root.AddChild("Wheel", new Vector3(1, 0, 1));
        root.Attach(new Tuning { TopSpeed = 120f, Wheel = wheel });
        return root;
    });

    [Fact]
    public void Each_copy_of_a_template_is_an_independent_hierarchy()
    {
        using var engine = TestEngine.Started();
        var a = engine.Spawn(Car, new Vector3(10, 0, 0), Quaternion.Identity);
        var b = engine.Spawn(Car, new Vector3(-10, 0, 0), Quaternion.CreateFromAxisAngle(Axes.Up, float.Pi / 2));

        Assert.NotSame(a, b);
        Assert.Same(a.FindChild("Wheel"), a.Get<Tuning>()!.Wheel);
        Assert.Same(b.FindChild("Wheel"), b.Get<Tuning>()!.Wheel);
        a.Get<Tuning>()!.TopSpeed = 1f;
        Assert.Equal(120f, b.Get<Tuning>()!.TopSpeed);

        // Copy a is not turned, so its wheel is at (10, 0, 0) + (1, 0, 1). For b the turn takes
        // (1, 0, 1) to (1, 0, -1), and adding (-10, 0, 0) gives (-9, 0, -1).
        AssertNear(new Vector3(11, 0, 1), a.FindChild("Wheel")!.Position);
        // Turned 90 degrees to the right: the wheel's local +Z now points along world +X.
        AssertNear(new Vector3(-9, 0, -1), b.FindChild("Wheel")!.Position);
        Assert.Equal(2, engine.FindAllWithTag("Player").Count);
    }

    [Fact]
    public void Scene_change_removes_what_does_not_survive_and_keeps_what_does()
    {
        using var engine = TestEngine.Create(e =>
        {
            e.Create("Level");
            e.KeepAcrossScenes(e.Create("Manager"));
        });
        engine.Scenes.Register("Next", e => e.Create("Menu"));
        engine.Start();
        var manager = engine.Find("Manager")!;
        var level = engine.Find("Level")!;

        Assert.True(engine.LoadScene("Next"));
        engine.RunFrame(TestEngine.Frame);

        Assert.Equal("Next", engine.SceneName);
        Assert.True(level.IsRemoved);
        // Manager must be the same object, not a new node with the same name.
        Assert.Same(manager, engine.Find("Manager"));
        Assert.NotNull(engine.Find("Menu"));
    }

    [Fact]
    public void Background_load_waits_for_activation_and_reports_progress()
    {
        using var engine = TestEngine.Create();
        engine.Scenes.Register("Slow", e => e.Create("Slow"), loadSeconds: 0.1f);
        engine.Start();
        var load = engine.LoadSceneInBackground("Slow")!;
        // Holding activation back separates the two states: the load can reach IsLoaded while
        // IsDone stays false and the old scene stays current.
        load.AllowActivation = false;

        engine.Frames(2);
        // Progress of 0.4 on a 0.1 s load is 0.04 s of loading, or 0.02 s for each of the two
        // frames.
        Assert.InRange(load.Progress, 0.39f, 0.41f);
        engine.Frames(10);
        Assert.True(load.IsLoaded);
        Assert.False(load.IsDone);
        Assert.Equal("Test", engine.SceneName);

        load.AllowActivation = true;
        engine.RunFrame(TestEngine.Frame);
        Assert.True(load.IsDone);
        Assert.Equal("Slow", engine.SceneName);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_background_load_runs_its_preparation_one_step_a_frame_before_it_counts_as_loaded(bool fails)
    {
        using var engine = TestEngine.Create();
        var steps = new List<int>();
        // An iterator body runs only when it is advanced, and each yield ends one step. In the
        // failing case the second advance throws before it adds to the list, so only step 0 is
        // recorded.
        IEnumerable<bool> Prepare(Engine e)
        {
            for (int k = 0; k < 3; k++)
            {
                if (fails && k == 1) throw new InvalidOperationException("no such body");
                steps.Add(k);
                yield return true;
            }
        }
        engine.Scenes.Register("Store", e => e.Create("Store")).Prepare = Prepare;
        engine.Start();
        using var log = engine.Log.Capture();
        var load = engine.LoadSceneInBackground("Store")!;
        Assert.Empty(steps); // nothing runs until the load's first frame
        int frames = 0;
        // The limit of 10 frames makes a load that never finishes fail the asserts below instead
        // of hanging the run.
        while (!load.IsDone && frames < 10)
        {
            engine.RunFrame(TestEngine.Frame);
            frames++;
            Assert.Equal(Enumerable.Range(0, Math.Min(frames, fails ? 1 : 3)), steps);
            if (!load.IsDone) Assert.True(load.Progress < 1f);
        }
        Assert.Equal("Store", engine.SceneName); // a failed preparation leaves the work to the build
        // Without a failure, frames 1 to 3 run steps 0 to 2, and frame 4 finds the iterator
        // finished and activates the scene. With one, frame 2 meets the exception and activates in
        // that same frame.
        Assert.Equal(fails ? 2 : 4, frames);
        Assert.Equal(fails ? 1 : 0, log.Count(Logging.LogLevel.Error));
    }

    [Fact]
    public void Unknown_scene_or_template_is_logged_and_refused()
    {
        using var engine = TestEngine.Started();
        using var log = engine.Log.Capture();
        Assert.False(engine.LoadScene("Nowhere"));
        Assert.Null(engine.LoadSceneInBackground("Nowhere"));
        Assert.Null(engine.Spawn("Nothing", Vector3.Zero, Quaternion.Identity));
        Assert.Equal(3, log.Count(Logging.LogLevel.Error));
    }

    [Fact]
    public void Same_seed_gives_the_same_random_sequence()
    {
        var a = new GameRandom(42);
        var b = new GameRandom(42);
        var c = new GameRandom(43);
        // ToArray draws the numbers once; a lazy query would draw new ones from a each time it was
        // read.
        var sa = Enumerable.Range(0, 20).Select(_ => a.Range(0, 1000)).ToArray();
        Assert.Equal(sa, Enumerable.Range(0, 20).Select(_ => b.Range(0, 1000)));
        Assert.NotEqual(sa, Enumerable.Range(0, 20).Select(_ => c.Range(0, 1000)));
        // The upper limit is just under 1, so a Value of exactly 1 fails.
        Assert.All(Enumerable.Range(0, 1000).Select(_ => a.Value), v => Assert.InRange(v, 0f, 0.9999999f));
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
