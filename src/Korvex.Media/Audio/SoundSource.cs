using System.Numerics;
using Korvex.Runtime.Scene;

namespace Korvex.Media.Audio;

/// <summary>
/// Plays a clip from its node's position. Its playback state is plain data advanced by the
/// <see cref="AudioSystem"/>, so it is the same with or without an audio device.
/// </summary>
public sealed class SoundSource : Component
{
    private float _volume = 1f, _pitch = 1f, _blend, _min = 1f, _max = 500f, _doppler = 1f;
    private double _time;
    private AudioSystem? _system;
    internal readonly List<Voice> OneShots = new();
    internal Vector3 LastPosition;
    internal bool HasLastPosition;

    /// <summary>A clip played on top of the main one by <see cref="PlayOnce"/>.</summary>
    internal sealed class Voice(AudioClip clip, float volume)
    {
        public readonly AudioClip Clip = clip;
        public readonly float Volume = volume;
        public double Time;
        public double MixCursor = -1;
    }

    /// <summary>Where the mixer reads the main clip; it trails <see cref="Time"/> and snaps to it when they drift apart.</summary>
    internal double MixCursor = -1;

    public AudioClip? Clip { get; set; }

    /// <summary>0 to 1.</summary>
    public float Volume { get => _volume; set => _volume = Clamp(value, 0f, 1f, _volume); }

    /// <summary>Playback speed, 1 = as recorded; 0.01 to 10.</summary>
    public float Pitch { get => _pitch; set => _pitch = Clamp(value, 0.01f, 10f, _pitch); }

    public bool Loop { get; set; }

    /// <summary>Music follows the player's music volume; every other sound the effects volume.</summary>
    public bool IsMusic { get; set; }

    /// <summary>0 = heard the same everywhere, 1 = fully positional.</summary>
    public float SpatialBlend { get => _blend; set => _blend = Clamp(value, 0f, 1f, _blend); }

    /// <summary>Within this distance the source is heard at full volume.</summary>
    public float MinDistance { get => _min; set => _min = Clamp(value, 0.01f, float.MaxValue, _min); }

    /// <summary>Beyond this distance the source is silent; between the two it falls off with distance.</summary>
    public float MaxDistance { get => _max; set => _max = Clamp(value, 0.01f, float.MaxValue, _max); }

    /// <summary>How strongly relative motion shifts the pitch; 0 = not at all.</summary>
    public float DopplerLevel { get => _doppler; set => _doppler = Clamp(value, 0f, 5f, _doppler); }

    /// <summary>Playback position of the main clip in seconds.</summary>
    public float Time
    {
        get => (float)_time;
        set => _time = Clip is null || !float.IsFinite(value) ? 0 : Math.Clamp(value, 0f, Clip.Length);
    }

    internal double PreciseTime { get => _time; set => _time = value; }

    /// <summary>The main clip is playing (one-shots do not count).</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>One-shot clips still sounding.</summary>
    public int OneShotsPlaying => OneShots.Count;

    /// <summary>What the listener hears this frame: volume after distance and pause, 0 to 1.</summary>
    public float HeardVolume { get; internal set; }

    /// <summary>−1 (left) to 1 (right).</summary>
    public float HeardPan { get; internal set; }

    /// <summary>Among the voices the mixer plays this frame (see <see cref="AudioSystem.VoiceBudget"/>).</summary>
    public bool IsMixed { get; internal set; }

    /// <summary>Pitch after the doppler shift.</summary>
    public float HeardPitch { get; internal set; } = 1f;

    /// <summary>Starts the clip from <see cref="Time"/> (from the start if it has played to the end); restarts it if playing.</summary>
    public void Play()
    {
        if (Clip is null) return;
        if (IsPlaying || _time >= Clip.Length) _time = 0;
        IsPlaying = true;
    }

    /// <summary>Plays <paramref name="clip"/> once on top of whatever is playing.</summary>
    public void PlayOnce(AudioClip clip, float volume = 1f) => OneShots.Add(new Voice(clip, Clamp(volume, 0f, 1f, 1f)));

    /// <summary>Stops the main clip and every one-shot, and rewinds.</summary>
    public void Stop()
    {
        IsPlaying = false;
        _time = 0;
        OneShots.Clear();
    }

    /// <summary>Reached the end of a clip that does not loop.</summary>
    internal void Finished()
    {
        IsPlaying = false;
        _time = 0;
    }

    protected override void OnActivated()
    {
        _system ??= Engine.GetSystem<AudioSystem>();
        _system?.Register(this);
        HasLastPosition = false;
    }

    protected override void OnDeactivated() => _system?.Unregister(this);

    private static float Clamp(float v, float min, float max, float fallback) => float.IsNaN(v) ? fallback : Math.Clamp(v, min, max);
}
