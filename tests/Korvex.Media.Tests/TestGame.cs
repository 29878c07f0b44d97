using Korvex.Media.Hosting;
using Korvex.Media.Input;
using Korvex.Media.Ui;
using Korvex.Runtime;
using Korvex.Runtime.Logging;

namespace Korvex.Media.Tests;

/// <summary>A started engine with the media systems, stepped with a fixed 0.02 s clock (one physics step a frame) unless told otherwise.</summary>
internal sealed class TestGame : IDisposable
{
    public const float Step = 0.02f;

    /// <param name="frameTime">Seconds of one frame; other than <see cref="Step"/>, frames run zero, one or two physics steps.</param>
    public TestGame(Action<Engine>? build = null, string? script = null, IInputDevice? device = null, float frameTime = Step)
    {
        FrameTime = frameTime;
        Log = new Logger { WriteToStandardError = false };
        Engine = new Engine(new EngineOptions { Log = Log });
        MediaSystems.Install(Engine);
        Input.Device = device;
        if (script is not null)
        {
            Assert.True(InputScript.TryParse(script, Input.AxisNames, out var parsed, out var error), error);
            Input.Script = parsed;
        }
        Engine.Scenes.Register("Test", e => build?.Invoke(e));
        Engine.Start();
    }

    public Engine Engine { get; }
    public float FrameTime { get; }
    public Logger Log { get; }
    public InputSystem Input => Engine.GetSystem<InputSystem>()!;
    public UiSystem Ui => Engine.GetSystem<UiSystem>()!;

    public void Frame(int count = 1)
    {
        for (int i = 0; i < count; i++) Engine.RunFrame(FrameTime);
    }

    public void Dispose() => Engine.Dispose();
}
