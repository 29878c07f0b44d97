/*
 * Pins down the life of nodes and components: the order of callbacks, when creation and removal
 * take effect, how hiding and disabling act, lookups through the tree, and which misuse throws. In
 * most tests a RecordingComponent writes its callbacks to a journal list, the engine is stepped
 * frame by frame, and the journal is compared with the expected sequence. Clearing the journal
 * between phases keeps an assertion to the callbacks of its own phase. The small private
 * components cover behaviour that a recorder cannot show, such as throwing or disabling itself.
 */
using Korvex.Runtime.Scene;

namespace Korvex.Runtime.Tests.Behaviour;

public class LifecycleTests
{
    [Fact]
    public void Callbacks_follow_the_documented_order_from_creation_to_removal()
    {
        var journal = new List<string>();
        RecordingComponent? c = null;
        // The component is attached while the start scene is being set up, so creation and
        // activation have run by the time Started returns; begin waits for the first frame.
        using var engine = TestEngine.Started(e => c = e.Create("A").Attach(new RecordingComponent { Journal = journal }));

        Assert.Equal(new[] { "c.created", "c.activated" }, journal);
        engine.RunFrame(TestEngine.Frame);
        Assert.Equal(new[] { "c.created", "c.activated", "c.begin", "c.physics", "c.frame", "c.after" }, journal);

        journal.Clear();
        c!.Enabled = false;
        // Two frames run while the component is disabled, to show that it gets no physics, frame
        // or after-frame calls in that state.
        engine.Frames(2);
        Assert.Equal(new[] { "c.deactivated" }, journal);

        journal.Clear();
        c.Enabled = true;
        engine.RunFrame(TestEngine.Frame);
        // No second "c.begin": begin belongs to the first activation, and enabling again goes
        // straight back to the steps.
        Assert.Equal(new[] { "c.activated", "c.physics", "c.frame", "c.after" }, journal);

        journal.Clear();
        c.Node.Remove();
        Assert.Empty(journal); // removal waits for the end of the frame
        engine.RunFrame(TestEngine.Frame);
        // The node still takes part fully in the frame that removes it; deactivation comes before
        // removal, after the last step.
        Assert.Equal(new[] { "c.physics", "c.frame", "c.after", "c.deactivated", "c.removed" }, journal);
        Assert.True(c.Node.IsRemoved);
        Assert.Null(engine.Find("A"));
    }

    [Fact]
    public void Component_added_mid_frame_begins_before_its_first_step_and_only_once()
    {
        var journal = new List<string>();
        using var engine = TestEngine.Started();
        var node = engine.Create("N");
        // The engine has already started, so this component misses the start scene and has to be
        // picked up by the next frame.
        node.Attach(new RecordingComponent { Journal = journal });
        engine.Frames(3);
        // This count is needed beside the order check below: IndexOf gives -1 for a missing entry,
        // so a begin that did not happen would pass as "before physics".
        Assert.Equal(1, journal.Count(j => j == "c.begin"));
        Assert.True(journal.IndexOf("c.begin") < journal.IndexOf("c.physics"));
    }

    [Fact]
    public void Hidden_node_defers_creation_and_hides_its_children()
    {
        var journal = new List<string>();
        SceneNode? parent = null, child = null;
        using var engine = TestEngine.Started(e =>
        {
            // Hidden before it is added, so the engine has no moment in which the subtree is
            // shown.
            parent = new SceneNode("Panel") { Shown = false };
            child = parent.AddChild("Label");
            child.Attach(new RecordingComponent { Journal = journal });
            e.Add(parent);
        });
        engine.Frames(2);
        Assert.Empty(journal);
        // The child's own Shown was not touched; it counts as hidden because its parent is, and
        // Find skips it for the same reason.
        Assert.False(child!.ShownInTree);
        Assert.Null(engine.Find("Label"));

        parent!.Shown = true;
        engine.RunFrame(TestEngine.Frame);
        // Creation was put off rather than dropped: the first showing brings the full sequence, in
        // the same order as for a node shown from the start.
        Assert.Equal(new[] { "c.created", "c.activated", "c.begin", "c.physics", "c.frame", "c.after" }, journal);
        Assert.Same(child, engine.Find("Label"));

        journal.Clear();
        parent.Shown = false;
        // No frame runs between hiding and this check, so deactivation has to happen inside the
        // setter, and it has to reach the child's component.
        Assert.Equal(new[] { "c.deactivated" }, journal);
    }

    [Fact]
    public void Neighbours_are_found_on_the_node_its_children_and_ancestors()
    {
        using var engine = TestEngine.Started();
        var root = new SceneNode("Car");
        var rim = root.AddChild("Wheel").AddChild("Rim");
        var journal = new List<string>();
        var top = root.Attach(new RecordingComponent { Journal = journal, Tag = "top" });
        var low = rim.Attach(new RecordingComponent { Journal = journal, Tag = "low" });
        engine.Add(root);

        // Wheel has no recorder of its own, so the upward search goes on to the root and finds
        // top, while the downward search finds low on Rim.
        Assert.Same(top, root.FindChild("Wheel")!.FindInAncestors<RecordingComponent>());
        // The search begins at the node itself: Rim's own component wins over the one on the root.
        Assert.Same(low, rim.FindInAncestors<RecordingComponent>());
        Assert.Same(low, root.FindChild("Wheel")!.FindInChildren<RecordingComponent>());
        // The starting node is included and comes before its descendants.
        Assert.Equal(new[] { top, low }, root.FindAllInChildren<RecordingComponent>());
        Assert.Same(rim, root.FindChild("Wheel/Rim"));
    }

    [Fact]
    public void Removing_a_component_at_run_time_leaves_the_node()
    {
        var journal = new List<string>();
        using var engine = TestEngine.Started();
        var node = engine.Create("N");
        var c = node.Attach(new RecordingComponent { Journal = journal });
        engine.RunFrame(TestEngine.Frame);
        // The removal is given one frame to finish, and the journal is cleared after it, so the
        // last frame shows whether the component still gets calls.
        c.Remove();
        engine.RunFrame(TestEngine.Frame);
        journal.Clear();
        engine.RunFrame(TestEngine.Frame);
        Assert.Empty(journal);
        Assert.Null(node.Get<RecordingComponent>());
        Assert.False(node.IsRemoved);
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_the_frame_goes_on()
    {
        var journal = new List<string>();
        using var engine = TestEngine.Started();
        using var log = engine.Log.Capture();
        // Bad is created ahead of Good, so the exception must be contained for the recorder to get
        // its frame callback.
        engine.Create("Bad").Attach(new ThrowingComponent());
        engine.Create("Good").Attach(new RecordingComponent { Journal = journal });
        engine.RunFrame(TestEngine.Frame);
        Assert.Contains("c.frame", journal);
        // The message has to name the callback, the exception type and its text.
        Assert.Contains(log.Entries, e => e.Level == Logging.LogLevel.Error && e.Message.Contains("OnFrame failed: InvalidOperationException: boom"));
    }

    private sealed class ThrowingComponent : Component
    {
        protected override void OnFrame() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Misuse_of_the_engine_lifecycle_throws()
    {
        using var engine = TestEngine.Create();
        // The engine exists but has not been started, so it has no frame to run.
        Assert.Throws<InvalidOperationException>(() => engine.RunFrame(TestEngine.Frame));
        engine.Start();
        Assert.Throws<InvalidOperationException>(() => engine.Start());
        var live = engine.Create("Live");
        Assert.Throws<InvalidOperationException>(() => engine.Add(live));
        // A node placed under its own child would make the tree a loop.
        Assert.Throws<InvalidOperationException>(() => live.SetParent(live.AddChild("Kid")));
        engine.AddSystem(new Probe());
        // A different instance, but the engine already holds a Probe.
        Assert.Throws<InvalidOperationException>(() => engine.AddSystem(new Probe()));
    }

    private sealed class Probe : EngineSystem { }

    [Fact]
    public void The_state_follows_the_component_through_its_life()
    {
        var seen = new List<ComponentState>();
        var c = new RecordingComponent { Journal = new List<string>() };
        var node = new SceneNode("A") { Shown = false };
        node.Attach(c);
        // Samples are taken in pairs around a change: attached to a loose node and then added
        // while hidden both give New, showing gives Starting, and the first frame gives Running.
        seen.Add(c.State);
        using var engine = TestEngine.Started(e => e.Add(node));
        seen.Add(c.State);
        node.Shown = true;
        seen.Add(c.State);
        engine.RunFrame(TestEngine.Frame);
        seen.Add(c.State);
        c.Enabled = false;
        seen.Add(c.State);
        c.Enabled = true;
        // Read before another frame runs: a component that has begun returns to Running directly
        // and does not pass through Starting again.
        seen.Add(c.State);
        c.Remove();
        engine.RunFrame(TestEngine.Frame);
        seen.Add(c.State);
        Assert.Equal(new[]
        {
            ComponentState.New, ComponentState.New, ComponentState.Starting, ComponentState.Running,
            ComponentState.Stopped, ComponentState.Running, ComponentState.Removed,
        }, seen);
    }

    [Theory]
    [InlineData(ComponentState.Running)]   // New cannot run before it is created and has begun
    [InlineData(ComponentState.Stopped)]
    public void An_illegal_state_change_throws(ComponentState next)
    {
        var c = new RecordingComponent { Journal = new List<string>() };
        var e = Assert.Throws<InvalidOperationException>(() => c.MoveTo(next));
        Assert.Contains($"from New to {next}", e.Message);
        var removed = new RecordingComponent { Journal = new List<string>() };
        // The node belongs to no engine, so no frame carries out this removal, and the component
        // must still refuse to go back to Created.
        new SceneNode("Gone").Attach(removed).Remove();
        Assert.Throws<InvalidOperationException>(() => removed.MoveTo(ComponentState.Created));
    }

    [Fact]
    public void Disabling_itself_while_activated_keeps_a_component_out_of_the_steps()
    {
        using var engine = TestEngine.Started();
        var c = engine.Create("A").Attach(new SelfDisabling());
        engine.Frames(2);
        Assert.Equal(2, c.Frames);
        c.Enabled = false;
        c.Enabled = true; // begun already: it goes back to running, then turns itself off
        engine.Frames(2);
        Assert.Equal(ComponentState.Stopped, c.State);
        // Still the 2 frames counted before the toggle, so the component got no step after it
        // turned itself off.
        Assert.Equal(2, c.Frames);
    }

    private sealed class SelfDisabling : Component
    {
        public int Frames;
        /// <summary>
        /// The guard lets the first activation through, because OnActivated comes before OnBegin;
        /// from the second one on, the component switches itself off inside the activation.
        /// </summary>
        protected override void OnActivated() { if (HasBegun) Enabled = false; }
        protected override void OnFrame() => Frames++;
    }
}
