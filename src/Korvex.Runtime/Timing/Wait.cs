namespace Korvex.Runtime.Timing;

/// <summary>What a routine step waits for before its next step.</summary>
public readonly struct Wait
{
    internal readonly WaitKind Kind;
    internal readonly float Seconds;

    private Wait(WaitKind kind, float seconds)
    {
        Kind = kind;
        Seconds = seconds;
    }

    /// <summary>Resume in the next frame.</summary>
    public static Wait Frame => new(WaitKind.Frame, 0f);

    /// <summary>Resume after this many seconds of scaled game time (never while the time scale is 0).</summary>
    public static Wait ForSeconds(float seconds) => new(WaitKind.Scaled, float.IsFinite(seconds) ? float.Max(0f, seconds) : 0f);

    /// <summary>Resume after this many real seconds, whatever the time scale.</summary>
    public static Wait ForRealSeconds(float seconds) => new(WaitKind.Unscaled, float.IsFinite(seconds) ? float.Max(0f, seconds) : 0f);

    internal enum WaitKind : byte
    {
        Frame,
        Scaled,
        Unscaled,
    }
}
