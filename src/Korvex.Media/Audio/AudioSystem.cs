using System.Numerics;
using Korvex.Runtime;
using Korvex.Runtime.Maths;

namespace Korvex.Media.Audio;

/// <summary>
/// Moves every active sound source's playback on, works out what the listener hears (distance,
/// pan, doppler) and feeds the device when there is one. Only the loudest
/// <see cref="VoiceBudget"/> sources are mixed; the rest keep their playback positions silently.
/// Sound runs on real time: the game's time scale does not slow it, <see cref="Paused"/> stops it.
/// </summary>
public sealed class AudioSystem : EngineSystem
{
    public const float SpeedOfSound = 343f;

    public const int DefaultVoiceBudget = 20;

    private readonly List<SoundSource> _sources = new();
    private readonly List<AudioListener> _listeners = new();
    private SoundSource[] _loudest = new SoundSource[DefaultVoiceBudget];
    private Vector3 _listenerLast;
    private bool _listenerSeen;
    private float _master = 1f, _music = 1f, _effects = 1f;

    public AudioSystem(IAudioOutput? output = null)
    {
        Output = output;
        Mixer = new AudioMixer(this);
    }

    /// <summary>The device; null when there is none (headless or no sound card).</summary>
    public IAudioOutput? Output { get; set; }

    public AudioMixer Mixer { get; }

    /// <summary>Global pause: nothing advances and nothing is heard; lasts across scenes.</summary>
    public bool Paused { get; set; }

    /// <summary>The player's volumes, 0 to 1: everything, then music sources and the other sounds on top.</summary>
    public float MasterVolume { get => _master; set => _master = Math.Clamp(value, 0f, 1f); }

    public float MusicVolume { get => _music; set => _music = Math.Clamp(value, 0f, 1f); }

    public float EffectsVolume { get => _effects; set => _effects = Math.Clamp(value, 0f, 1f); }

    public IReadOnlyList<SoundSource> Sources => _sources;

    /// <summary>Most sources mixed at once, chosen by heard volume each frame; at least 1.</summary>
    public int VoiceBudget
    {
        get => _loudest.Length;
        set => _loudest = new SoundSource[Math.Max(1, value)];
    }

    public AudioListener? Listener => _listeners.Count > 0 ? _listeners[0] : null;

    internal void Register(SoundSource s) { if (!_sources.Contains(s)) _sources.Add(s); }
    internal void Unregister(SoundSource s) => _sources.Remove(s);
    internal void Register(AudioListener l) { if (!_listeners.Contains(l)) _listeners.Add(l); }
    internal void Unregister(AudioListener l) => _listeners.Remove(l);

    protected override void AfterFrame()
    {
        float dt = Engine.Clock.UnscaledDelta;
        Hear(dt);
        if (Paused) return;
        // Playback follows the frame clock, device or not; the mixer only reads along behind it.
        for (int i = _sources.Count - 1; i >= 0; i--) Advance(_sources[i], dt);
        Output?.Pump(Mixer, dt);
    }

    /// <summary>Heard volume, pan and pitch of every source from the listener's pose and motion.</summary>
    private void Hear(float dt)
    {
        var listener = Listener;
        Vector3 lp = default, lv = default, right = Axes.Right;
        if (listener is not null)
        {
            lp = listener.Node.Position;
            right = listener.Node.Right;
            if (_listenerSeen && dt > 0f) lv = (lp - _listenerLast) / dt;
            _listenerLast = lp;
            _listenerSeen = true;
        }
        for (int i = 0; i < _sources.Count; i++)
        {
            var s = _sources[i];
            var sp = s.Node.Position;
            var sv = s.HasLastPosition && dt > 0f ? (sp - s.LastPosition) / dt : Vector3.Zero;
            s.LastPosition = sp;
            s.HasLastPosition = true;

            float gain = 1f, pan = 0f, shift = 1f;
            if (listener is not null && s.SpatialBlend > 0f)
            {
                var offset = sp - lp;
                float d = offset.Length();
                gain = Rolloff(d, s.MinDistance, s.MaxDistance);
                if (d > 1e-4f)
                {
                    var dir = offset / d;
                    pan = Vector3.Dot(dir, right);
                    // Closing speeds along the line between them: positive when approaching.
                    float listenerCloses = Vector3.Dot(lv, dir);
                    float sourceCloses = -Vector3.Dot(sv, dir);
                    float raw = (SpeedOfSound + listenerCloses) / float.Max(1f, SpeedOfSound - sourceCloses);
                    shift = Math.Clamp(1f + (raw - 1f) * s.DopplerLevel, 0.5f, 2f);
                }
                gain = 1f + (gain - 1f) * s.SpatialBlend;
                pan *= s.SpatialBlend;
                shift = 1f + (shift - 1f) * s.SpatialBlend;
            }
            s.HeardVolume = Paused ? 0f : s.Volume * gain * _master * (s.IsMusic ? _music : _effects);
            s.HeardPan = pan;
            s.HeardPitch = s.Pitch * shift;
        }
        ChooseVoices();
    }

    /// <summary>Marks the loudest sounding sources, up to the budget, as the ones the mixer plays.</summary>
    private void ChooseVoices()
    {
        var loudest = _loudest;
        int chosen = 0;
        for (int i = 0; i < _sources.Count; i++)
        {
            var s = _sources[i];
            s.IsMixed = false;
            float v = s.HeardVolume;
            if (v <= 0f || !(s.IsPlaying && s.Clip is not null || s.OneShots.Count > 0)) continue;
            if (chosen == loudest.Length && v <= loudest[chosen - 1].HeardVolume) continue;
            // Insertion into the short list, loudest first; the quietest drops off a full list.
            int at = chosen < loudest.Length ? chosen++ : chosen - 1;
            while (at > 0 && loudest[at - 1].HeardVolume < v)
            {
                loudest[at] = loudest[at - 1];
                at--;
            }
            loudest[at] = s;
        }
        for (int i = 0; i < chosen; i++) loudest[i].IsMixed = true;
        Array.Clear(loudest, chosen, loudest.Length - chosen);
    }

    /// <summary>1 inside <paramref name="min"/>, falling as min/d, 0 beyond <paramref name="max"/>.</summary>
    public static float Rolloff(float distance, float min, float max)
    {
        if (distance <= min) return 1f;
        if (distance >= max) return 0f;
        return min / distance;
    }

    /// <summary>Moves a source's playback on by <paramref name="seconds"/> of real time at its heard pitch.</summary>
    private static void Advance(SoundSource s, double seconds)
    {
        if (s.IsPlaying && s.Clip is { } clip)
        {
            double t = s.PreciseTime + seconds * s.HeardPitch;
            if (t >= clip.Length)
            {
                if (s.Loop) t %= clip.Length;
                else { s.Finished(); t = 0; }
            }
            if (s.IsPlaying) s.PreciseTime = t;
        }
        var shots = s.OneShots;
        for (int j = shots.Count - 1; j >= 0; j--)
        {
            shots[j].Time += seconds * s.HeardPitch;
            if (shots[j].Time >= shots[j].Clip.Length) shots.RemoveAt(j);
        }
    }

    public override void Dispose() => Output?.Dispose();
}
