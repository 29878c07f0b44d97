/*
 * Checks named actions and the capture of a new control, both read from the game's input system
 * after whole frames have run. Key presses come from a script and gamepad values from a
 * FakeDevice. The order of calls matters: a rebind or StartCapture takes effect for the frames
 * that follow it, and a finished capture keeps its result until EndCapture.
 */
using Korvex.Media.Input;
using Korvex.Runtime.Scene;

namespace Korvex.Media.Tests.Input;

public class ActionAndCaptureTests
{
    private static readonly ActionBinding Horn = new("Horn") { Keys = [Key.G], Gamepad = GamepadInput.ButtonSouth };

    /// <summary>
    /// Counts the same action's edge in frame code and in physics-step code. The handle is fetched
    /// once on creation, so the later rebind must reach it through that same handle.
    /// </summary>
    private sealed class StepCounter : Component
    {
        public InputAction Action = null!;
        public int StepDowns, FrameDowns;

        protected override void OnCreated() => Action = Engine.GetSystem<InputSystem>()!.Action(Horn);

        protected override void OnFrame() => FrameDowns += Action.WentDown ? 1 : 0;

        protected override void OnPhysicsStep() => StepDowns += Action.WentDown ? 1 : 0;
    }

    [Theory]
    [InlineData(30f)]
    [InlineData(60f)]
    [InlineData(144f)]
    public void A_rebound_action_is_seen_once_per_press_in_frames_and_in_steps(float fps)
    {
        // The G presses come three frames after the T presses. G is the declared key but no longer
        // the bound one, so if the old binding still fed the action the counts would exceed
        // twelve.
        StepCounter counter = null!;
        // Presses of both keys; the action is rebound from G to T before any of them.
        string script = EdgeTimingTests.PressScript(fps).Replace(" R\n", " T\n") + EdgeTimingTests.PressScript(fps, afterFrame: 3).Replace(" R\n", " G\n");
        using var game = new TestGame(e => counter = e.Create("C").Attach(new StepCounter()), script: script, frameTime: 1f / fps);
        // Rebinding comes after the component has taken its handle and before the first frame, so
        // no press is judged by the old keys.
        game.Input.SetActionBinding(Horn with { Keys = [Key.T] });
        game.Frame((int)(6f * fps));
        Assert.Equal((EdgeTimingTests.Presses, EdgeTimingTests.Presses), (counter.FrameDowns, counter.StepDowns));
    }

    [Fact]
    public void Declaring_again_gives_the_same_handle_and_a_gamepad_button_feeds_it_with_edges()
    {
        var device = new FakeDevice();
        using var game = new TestGame(device: device);
        var horn = game.Input.Action(Horn);
        // The second declaration names another key, yet the first binding stays: declaring does
        // not rebind.
        Assert.Same(horn, game.Input.Action(Horn with { Keys = [Key.Z] }));
        Assert.Equal(Horn, horn.Binding);
        var seen = new List<string>();
        // The pad value acts as a button with a threshold between 0.3 and 0.8. So 0.3 gives
        // nothing, 0.8 gives down and held, 1 stays held without a second edge, and 0.2 gives up.
        foreach (float pad in new[] { 0f, 0.3f, 0.8f, 1f, 0.2f })
        {
            device.Pad[GamepadInput.ButtonSouth] = pad;
            game.Frame();
            seen.Add($"{(horn.WentDown ? "D" : "")}{(horn.IsHeld ? "H" : "")}{(horn.WentUp ? "U" : "")}");
        }
        Assert.Equal(["", "", "DH", "H", "U"], seen);
    }

    [Fact]
    public void Capture_takes_the_next_key_to_go_down_not_one_already_held()
    {
        // W goes down in frame 1, before the capture starts, and is still held in frame 2, where
        // the state must stay Listening. K is the first new key, in frame 3.
        using var game = new TestGame(script: "1 down W\n3 down K\n5 down L");
        game.Frame();
        game.Input.StartCapture();
        game.Frame();
        Assert.Equal(CaptureState.Listening, game.Input.Capture);
        game.Frame();
        Assert.Equal(CaptureState.Captured, game.Input.Capture);
        Assert.Equal(new CapturedInput(Key.K), game.Input.Captured);
        // Caught stays caught until ended; later keys do not replace it.
        game.Frame(2);
        Assert.Equal(Key.K, game.Input.Captured.Key);
        game.Input.EndCapture();
        Assert.Equal(CaptureState.Idle, game.Input.Capture);
    }

    [Fact]
    public void Escape_cancels_a_capture()
    {
        // Both keys go down in frame 2, and the cancel wins: K is not left behind in Captured.
        using var game = new TestGame(script: "2 down Escape\n2 down K");
        game.Input.StartCapture();
        game.Frame(2);
        Assert.Equal(CaptureState.Cancelled, game.Input.Capture);
        Assert.Equal(default, game.Input.Captured);
    }

    [Theory]
    [InlineData(GamepadInput.LeftStickX, -0.9f, -1f)]
    [InlineData(GamepadInput.RightTrigger, 0.7f, 1f)]
    public void Capture_takes_a_gamepad_control_with_the_way_it_was_pushed(GamepadInput control, float value, float direction)
    {
        var device = new FakeDevice();
        using var game = new TestGame(device: device);
        game.Input.StartCapture();
        device.Pad[control] = value * 0.4f; // within half way: not yet
        game.Frame();
        Assert.Equal(CaptureState.Listening, game.Input.Capture);
        device.Pad[control] = value;
        game.Frame();
        // The direction is the sign of the push, not its size: -0.9 is captured as -1 and 0.7 as
        // 1.
        Assert.Equal(new CapturedInput(Key.None, control, direction), game.Input.Captured);
    }
}
