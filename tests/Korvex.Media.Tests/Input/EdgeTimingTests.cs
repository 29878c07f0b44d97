/*
 * Checks that short presses are neither lost nor counted twice when frames and physics steps run
 * at different rates. PressScript writes the presses, EdgeCounter counts the edges it sees in each
 * of the two callbacks, and the tests compare both counts with the number of presses. The script
 * builder and the press count are also used by the action tests.
 */
using System.Text;
using Korvex.Media.Input;
using Korvex.Runtime.Scene;

namespace Korvex.Media.Tests.Input;

/// <summary>A press is seen once by frame code and once by physics-step code, whatever the frame rate.</summary>
public class EdgeTimingTests
{
    private sealed class EdgeCounter : Component
    {
        private InputSystem _input = null!;
        public int FrameDowns, FrameUps, StepDowns, StepUps, StepClicks, FrameClicks;

        protected override void OnCreated() => _input = Engine.GetSystem<InputSystem>()!;

        protected override void OnFrame()
        {
            if (_input.WentDown(Key.R)) FrameDowns++;
            if (_input.WentUp(Key.R)) FrameUps++;
            if (_input.PointerWentDown) FrameClicks++;
        }

        protected override void OnPhysicsStep()
        {
            if (_input.WentDown(Key.R)) StepDowns++;
            if (_input.WentUp(Key.R)) StepUps++;
            if (_input.PointerWentDown) StepClicks++;
        }
    }

    public const int Presses = 12;

    /// <summary>Twelve short presses (up the frame after down) and clicks, 0.37 s apart so they land at every phase of the step.</summary>
    public static string PressScript(float fps, int afterFrame = 0)
    {
        var script = new StringBuilder();
        for (int i = 0; i < Presses; i++)
        {
            // Script frames start at 1, hence the added one. At 60 frames a second press 1 falls
            // at 0.67 s, which is 40.2 frames, so it goes down in frame 41 and up in frame 42.
            int frame = afterFrame + 1 + (int)((0.3f + 0.37f * i) * fps);
            script.Append($"{frame} down R\n{frame + 1} up R\n{frame} click 10 10\n");
        }
        return script.ToString();
    }

    /// <summary>
    /// Frames shorter than a physics step leave some frames with no step, where an edge could be
    /// lost. Longer frames run several steps, where it could be counted twice.
    /// </summary>
    [Theory]
    [InlineData(30f)]
    [InlineData(50f)]
    [InlineData(60f)]
    [InlineData(144f)]
    public void Each_press_counts_once_in_frames_and_once_in_physics_steps(float fps)
    {
        EdgeCounter counter = null!;
        using var game = new TestGame(e => counter = e.Create("Counter").Attach(new EdgeCounter()), PressScript(fps), frameTime: 1f / fps);
        // The last press falls at 0.3 + 0.37 × 11 = 4.37 s, so five seconds leave time for its
        // release and for the steps that follow.
        game.Frame((int)(5f * fps));

        Assert.Equal((Presses, Presses, Presses), (counter.FrameDowns, counter.FrameUps, counter.FrameClicks));
        Assert.Equal((Presses, Presses, Presses), (counter.StepDowns, counter.StepUps, counter.StepClicks));
    }

    [Fact]
    public void A_press_made_while_time_stands_still_reaches_the_first_step_after()
    {
        EdgeCounter counter = null!;
        using var game = new TestGame(e => counter = e.Create("Counter").Attach(new EdgeCounter()), "3 down R\n4 up R");
        // At scale zero no physics step runs, while frames go on. The key is already up again when
        // time resumes, so the step must be told of a press that is over.
        game.Engine.Clock.Scale = 0f;
        game.Frame(10);
        Assert.Equal((1, 0), (counter.FrameDowns, counter.StepDowns));
        game.Engine.Clock.Scale = 1f;
        game.Frame(10);
        Assert.Equal(1, counter.StepDowns);
    }
}
