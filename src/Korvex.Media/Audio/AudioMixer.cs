namespace Korvex.Media.Audio;

/// <summary>
/// Mixes the sources chosen this frame (see <see cref="AudioSystem.VoiceBudget"/>) into interleaved stereo blocks. Each source keeps a read cursor of its
/// own that runs on the device's clock; it is pulled back to the source's playback time whenever
/// the two drift apart by more than <see cref="MaxDrift"/> (a seek, a restart, a stall).
/// </summary>
public sealed class AudioMixer
{
    public const double MaxDrift = 0.15;

    private readonly AudioSystem _system;

    internal AudioMixer(AudioSystem system) => _system = system;

    /// <summary>Fills <paramref name="stereo"/> (left, right, left, …) with <paramref name="stereo"/>.Length / 2 frames.</summary>
    public void Render(Span<float> stereo, int sampleRate)
    {
        stereo.Clear();
        int frames = stereo.Length / 2;
        var sources = _system.Sources;
        for (int i = sources.Count - 1; i >= 0; i--)
        {
            var s = sources[i];
            float gain = s.HeardVolume;
            if (gain > 0f && s.IsMixed)
            {
                // Constant-power pan.
                float angle = (s.HeardPan + 1f) * float.Pi / 4f;
                float left = float.Cos(angle) * gain, right = float.Sin(angle) * gain;
                double step = s.HeardPitch / (double)sampleRate;
                if (s.IsPlaying && s.Clip is { } clip)
                {
                    s.MixCursor = Follow(s.MixCursor, s.PreciseTime, clip.Length, s.Loop);
                    Add(stereo, clip, s.MixCursor, step, s.Loop, left, right);
                    s.MixCursor += step * frames;
                    if (s.Loop) s.MixCursor %= clip.Length;
                }
                foreach (var shot in s.OneShots)
                {
                    shot.MixCursor = Follow(shot.MixCursor, shot.Time, shot.Clip.Length, false);
                    Add(stereo, shot.Clip, shot.MixCursor, step, false, left * shot.Volume, right * shot.Volume);
                    shot.MixCursor += step * frames;
                }
            }
        }
        for (int i = 0; i < stereo.Length; i++) stereo[i] = Math.Clamp(stereo[i], -1f, 1f);
    }

    private static double Follow(double cursor, double time, double length, bool loop)
    {
        if (cursor < 0) return time;
        double drift = Math.Abs(cursor - time);
        if (loop) drift = Math.Min(drift, length - drift);
        return drift > MaxDrift ? time : cursor;
    }

    private static void Add(Span<float> stereo, AudioClip clip, double start, double step, bool loop, float left, float right)
    {
        double t = start;
        for (int f = 0; f < stereo.Length; f += 2, t += step)
        {
            float v = clip.SampleAt(t, loop);
            stereo[f] += v * left;
            stereo[f + 1] += v * right;
        }
    }
}
