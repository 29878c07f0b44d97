namespace Korvex.Runtime.Hosting;

/// <summary>
/// Runs the frame loop with no window: each frame is 1/fps seconds of simulated time, run as fast
/// as the CPU allows, until the frame limit or a quit request.
/// </summary>
public sealed class HeadlessHost
{
    public HeadlessHost(Engine engine, float fps = 60f)
    {
        if (!(fps > 0f) || !float.IsFinite(fps)) throw new ArgumentOutOfRangeException(nameof(fps));
        Engine = engine;
        FrameDelta = 1f / fps;
    }

    public Engine Engine { get; }

    public float FrameDelta { get; }

    /// <summary>Runs one frame.</summary>
    public void Step() => Engine.RunFrame(FrameDelta);

    /// <summary>Runs <paramref name="frames"/> frames, stopping early if the game quits.</summary>
    public void Step(int frames)
    {
        for (int i = 0; i < frames && !Engine.QuitRequested; i++) Engine.RunFrame(FrameDelta);
    }

    /// <summary>Runs until the frame limit (or forever) or a quit; returns the exit code.</summary>
    public int Run(int? frames)
    {
        long n = 0;
        while (!Engine.QuitRequested && (frames is null || n < frames.Value))
        {
            Engine.RunFrame(FrameDelta);
            n++;
        }
        return Engine.ExitCode;
    }
}
