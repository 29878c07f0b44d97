using Korvex.Media.Audio;

namespace Korvex.Drive.Game;

/// <summary>
/// The main menu's music, synthesised on first use: sixteen seconds of a bright plucked riff over
/// a soft pad and a pulsing bass, a whole number of bars long so that it loops without a click.
/// </summary>
internal static class MenuTheme
{
    private const int Rate = AudioClip.DefaultSampleRate;
    private const double Beat = 60.0 / 112.0;

    private static readonly Lazy<AudioClip> Theme = new(Make);

    public static AudioClip Clip => Theme.Value;

    private static AudioClip Make()
    {
        int[] roots = { 50, 55, 52, 57 }; // D, G, E, A (MIDI roots), two bars each
        int[] riff = { 0, 7, 12, 14, 12, 7, 9, 7 };
        int bars = roots.Length * 2;
        var s = new float[(int)(bars * 4 * Beat * Rate)];
        for (int bar = 0; bar < bars; bar++)
        {
            int root = roots[bar / 2];
            double start = bar * 4 * Beat;
            for (int step = 0; step < 8; step++)
                Pluck(s, start + step * 0.5 * Beat, 0.9 * Beat, ClipLibrary.Midi(root + 12 + riff[(step + bar) % riff.Length]), 0.18);
            for (int beat = 0; beat < 4; beat++) Pluck(s, start + beat * Beat, 0.8 * Beat, ClipLibrary.Midi(root - 12), 0.32);
            Pad(s, start, 4 * Beat, root, 0.07);
        }
        ClipLibrary.Normalise(s, 0.55f);
        return new AudioClip("MenuTheme", s);
    }

    private static void Pluck(float[] s, double start, double length, double hz, double gain)
    {
        int from = (int)(start * Rate), count = (int)(length * Rate);
        for (int i = 0; i < count; i++)
        {
            double t = (double)i / Rate;
            double env = Math.Min(1, t * 200) * Math.Exp(-5 * t / length);
            double v = Math.Sin(2 * Math.PI * hz * t) + 0.4 * Math.Sin(4 * Math.PI * hz * t) + 0.15 * Math.Sin(6 * Math.PI * hz * t);
            s[(from + i) % s.Length] += (float)(gain * env * v);
        }
    }

    /// <summary>A major triad swelling in and out over the bar.</summary>
    private static void Pad(float[] s, double start, double length, int root, double gain)
    {
        int from = (int)(start * Rate), count = (int)(length * Rate);
        double[] hz = { ClipLibrary.Midi(root), ClipLibrary.Midi(root + 4), ClipLibrary.Midi(root + 7) };
        for (int i = 0; i < count; i++)
        {
            double t = (double)i / Rate;
            double env = Math.Sin(Math.PI * t / length);
            double v = 0;
            foreach (var f in hz) v += Math.Sin(2 * Math.PI * f * t);
            s[(from + i) % s.Length] += (float)(gain * env * v);
        }
    }
}
