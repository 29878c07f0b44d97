namespace Korvex.Media.Audio;

/// <summary>
/// The game's sounds, synthesised on first use so nothing has to be shipped. Loops are whole
/// numbers of cycles long so that they repeat without a click.
/// </summary>
public static class ClipLibrary
{
    private const int Rate = AudioClip.DefaultSampleRate;

    private static readonly Lazy<AudioClip> LowAccel = new(() => MakeEngine("EngineLowAccel", 40, 1.0f, 0.35f));
    private static readonly Lazy<AudioClip> LowDecel = new(() => MakeEngine("EngineLowDecel", 36, 0.55f, 0.15f));
    private static readonly Lazy<AudioClip> HighAccel = new(() => MakeEngine("EngineHighAccel", 90, 1.0f, 0.5f));
    private static readonly Lazy<AudioClip> HighDecel = new(() => MakeEngine("EngineHighDecel", 80, 0.6f, 0.25f));
    private static readonly Lazy<AudioClip> Skid = new(MakeSkid);
    private static readonly Lazy<AudioClip> HornClip = new(MakeHorn);
    private static readonly Lazy<AudioClip> Boom = new(MakeExplosion);
    private static readonly Lazy<AudioClip> Music = new(MakeMusic);

    public static AudioClip EngineLowAccel => LowAccel.Value;
    public static AudioClip EngineLowDecel => LowDecel.Value;
    public static AudioClip EngineHighAccel => HighAccel.Value;
    public static AudioClip EngineHighDecel => HighDecel.Value;
    public static AudioClip TyreSkid => Skid.Value;
    public static AudioClip Horn => HornClip.Value;
    public static AudioClip Explosion => Boom.Value;
    public static AudioClip MenuMusic => Music.Value;

    /// <summary>One second of engine: a firing pulse at <paramref name="hz"/> with harmonics and a slow throb.</summary>
    private static AudioClip MakeEngine(string name, int hz, float brightness, float roughness)
    {
        var s = new float[Rate];
        for (int i = 0; i < s.Length; i++)
        {
            double t = (double)i / Rate;
            double phase = 2 * Math.PI * hz * t;
            double v = Math.Sin(phase) + 0.5 * brightness * Math.Sin(2 * phase + 0.3) + 0.3 * brightness * Math.Sin(3 * phase + 1.1)
                       + 0.15 * brightness * Math.Sin(5 * phase) + roughness * 0.3 * Math.Sin(7 * phase + 0.7);
            // Each firing is a short pressure pulse; the throb is a whole number of cycles per second too.
            v *= 0.6 + 0.4 * Math.Pow(Math.Max(0, Math.Sin(phase * 0.5)), 4);
            v *= 1 + roughness * 0.4 * Math.Sin(2 * Math.PI * 3 * t);
            s[i] = (float)v;
        }
        Normalise(s, 0.8f);
        return new AudioClip(name, s);
    }

    private static AudioClip MakeSkid()
    {
        var s = new float[Rate];
        var noise = new Noise(7);
        float band = 0f, low = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            double t = (double)i / Rate;
            float n = noise.Next();
            low += 0.3f * (n - low);
            band = 0.7f * band + (n - low);
            double squeal = Math.Sin(2 * Math.PI * 740 * t + 3 * Math.Sin(2 * Math.PI * 6 * t));
            s[i] = 0.35f * band + (float)(0.35 * squeal);
        }
        Normalise(s, 0.7f);
        return new AudioClip("TyreSkid", s);
    }

    private static AudioClip MakeHorn()
    {
        var s = new float[Rate];
        for (int i = 0; i < s.Length; i++)
        {
            double t = (double)i / Rate;
            double v = Square(2 * Math.PI * 400 * t) + 0.8 * Square(2 * Math.PI * 500 * t);
            s[i] = (float)(0.3 * v);
        }
        Smooth(s, 0.25f);
        Normalise(s, 0.7f);
        return new AudioClip("Horn", s);
    }

    private const float ExplosionDrive = 12f;

    private static AudioClip MakeExplosion()
    {
        var s = new float[Rate * 2];
        var noise = new Noise(3);
        float low = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            double t = (double)i / Rate;
            double env = Math.Exp(-3.5 * t) * Math.Min(1, t * 200);
            float cut = (float)(0.02 + 0.3 * Math.Exp(-6 * t));
            low += cut * (noise.Next() - low);
            double thump = Math.Sin(2 * Math.PI * (60 - 25 * t) * t) * Math.Exp(-5 * t);
            s[i] = (float)(env * low * 3 + 0.6 * thump);
        }
        // Filtered noise is all rare peaks: saturate it so the blast is dense and loud, well over an
        // engine at idle, while its peak stays under full scale.
        Normalise(s, 1f);
        for (int i = 0; i < s.Length; i++) s[i] = float.Tanh(ExplosionDrive * s[i]);
        Normalise(s, 0.9f);
        return new AudioClip("Explosion", s);
    }

    /// <summary>Eight seconds of a calm arpeggio over a bass line.</summary>
    private static AudioClip MakeMusic()
    {
        const double bpm = 120, beat = 60 / bpm;
        int[] chords = { 57, 53, 48, 55 }; // A minor, F, C, G (MIDI roots), two bars each
        var s = new float[Rate * 8];
        int[] shape = { 0, 7, 12, 15, 19, 15, 12, 7 };
        for (int bar = 0; bar < 4; bar++)
        {
            int root = chords[bar];
            bool minor = bar == 0;
            for (int step = 0; step < 8; step++)
            {
                int offset = shape[step];
                if (!minor && (offset == 15 || offset == 3)) offset--; // major third
                Note(s, (bar * 4 + step * 0.5) * beat, 0.5 * beat * 1.8, Midi(root + offset), 0.22);
            }
            Note(s, bar * 4 * beat, 4 * beat, Midi(root - 12), 0.3);
        }
        Normalise(s, 0.6f);
        return new AudioClip("MenuMusic", s);
    }

    private static void Note(float[] s, double start, double length, double hz, double gain)
    {
        int from = (int)(start * Rate), count = (int)(length * Rate);
        for (int i = 0; i < count; i++)
        {
            double t = (double)i / Rate;
            double env = Math.Min(1, t * 80) * Math.Exp(-3 * t / length);
            double v = Math.Sin(2 * Math.PI * hz * t) + 0.25 * Math.Sin(4 * Math.PI * hz * t);
            s[(from + i) % s.Length] += (float)(gain * env * v);
        }
    }

    /// <summary>Frequency in hertz of a MIDI note number (69 = A 440).</summary>
    public static double Midi(int note) => 440 * Math.Pow(2, (note - 69) / 12.0);

    private static double Square(double phase) => Math.Tanh(4 * Math.Sin(phase));

    private static void Smooth(float[] s, float k)
    {
        float y = 0f;
        for (int i = 0; i < s.Length; i++) s[i] = y += k * (s[i] - y);
    }

    /// <summary>Scales the samples so the loudest is <paramref name="peak"/>.</summary>
    public static void Normalise(float[] s, float peak)
    {
        float max = 1e-6f;
        foreach (var v in s) max = float.Max(max, float.Abs(v));
        float k = peak / max;
        for (int i = 0; i < s.Length; i++) s[i] *= k;
    }

    /// <summary>Repeatable white noise, −1 to 1.</summary>
    private struct Noise(int seed)
    {
        private uint _state = (uint)seed * 2654435761u + 1u;

        public float Next()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            return _state / (float)uint.MaxValue * 2f - 1f;
        }
    }
}
