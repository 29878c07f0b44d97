/*
 * Holds a sound's samples and reads them at fractional positions, so the mixer can change pitch
 * and sample rate just by varying its time step.
 */
namespace Korvex.Media.Audio;

/// <summary>A mono sound held in memory as samples from −1 to 1.</summary>
public sealed class AudioClip
{
    public const int DefaultSampleRate = 44100;

    public AudioClip(string name, float[] samples, int sampleRate = DefaultSampleRate)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        // Looped reads take a remainder by the sample count, so it must not be zero.
        if (samples.Length == 0) throw new ArgumentException($"clip \"{name}\" has no samples", nameof(samples));
        Name = name;
        // The array is kept, not copied: later writes to it change the sound.
        Samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }

    public float[] Samples { get; }

    public int SampleRate { get; }

    /// <summary>Seconds.</summary>
    public float Length => Samples.Length / (float)SampleRate;

    /// <summary>The sample at <paramref name="seconds"/>, interpolated; wraps when <paramref name="loop"/>, else 0 past the end.</summary>
    public float SampleAt(double seconds, bool loop)
    {
        double pos = seconds * SampleRate;
        int n = Samples.Length;
        if (loop)
        {
            pos %= n;
            // The remainder keeps its sign: with 4 samples, −1 becomes 3.
            if (pos < 0) pos += n;
        }
        else if (pos < 0 || pos >= n)
        {
            return 0f;
        }
        int i = (int)pos;
        float frac = (float)(pos - i);
        float a = Samples[i];
        // Past the last sample, a loop blends into the first and a one-shot into silence: with 4
        // samples, 3.5 unlooped gives half of the last.
        float b = i + 1 < n ? Samples[i + 1] : loop ? Samples[0] : 0f;
        return a + (b - a) * frac;
    }

    public override string ToString() => Name;
}
