/*
 * Pitches and mixes looping engine clips from the Revs and AccelInput of the car's
 * CarController_Online. OnFrame drives it all: it measures the camera's distance, has StartSound
 * create the sources or StopSound remove them, then sets pitch, volume and Doppler level.
 * m_StartedSound records which of the two ran last, and the per-frame part runs only while it is
 * true. New sources have zero volume, so they stay silent until OnFrame mixes them.
 */
using Korvex.Media.Audio;
using Korvex.Media.Rendering;
using Korvex.Runtime.Maths;
using Korvex.Runtime.Scene;

namespace Korvex.Drive.Vehicle;

/// <summary>
/// Engine sound from the drive model's revolutions and throttle: one clip or four cross-faded.
/// The sources exist only while the main camera is within the roll-off distance.
/// </summary>
public sealed class CarAudio_Online : Component
{
    public enum EngineAudioOptions
    {
        Simple = 0,
        FourChannel = 1,
    }

    public EngineAudioOptions engineSoundStyle = EngineAudioOptions.FourChannel;
    public AudioClip? lowAccelClip;
    public AudioClip? lowDecelClip;
    public AudioClip? highAccelClip;
    public AudioClip? highDecelClip;
    public float pitchMultiplier = 1f;
    public float lowPitchMin = 1f;
    public float lowPitchMax = 6f;
    /// <summary>
    /// Scales the high clips, and the single clip of the Simple style, down from the shared pitch:
    /// with the defaults, a pitch of 6 plays them at 1.5.
    /// </summary>
    public float highPitchMultiplier = 0.25f;
    /// <summary>
    /// Serves both as the camera distance for creating and removing sources and as each source's
    /// MaxDistance, which is copied only when the source is created.
    /// </summary>
    public float maxRolloffDistance = 500f;
    public float dopplerLevel = 1f;
    public bool useDoppler = true;

    public SoundSource? m_LowAccel;
    public SoundSource? m_LowDecel;
    public SoundSource? m_HighAccel;
    public SoundSource? m_HighDecel;
    public bool m_StartedSound;
    public CarController_Online? m_CarController;

    /// <summary>Removes every sound source on this object, also ones this component did not create.</summary>
    public void StopSound()
    {
        foreach (var source in Node.GetAll<SoundSource>())
        {
            source.Stop();
            source.Remove();
        }
        m_LowAccel = m_LowDecel = m_HighAccel = m_HighDecel = null;
        m_StartedSound = false;
    }

    private void StartSound()
    {
        m_CarController = Get<CarController_Online>();
        // Both styles need this source; Simple plays it alone.
        m_HighAccel = SetUpEngineAudioSource(highAccelClip);
        if (engineSoundStyle == EngineAudioOptions.FourChannel)
        {
            m_LowAccel = SetUpEngineAudioSource(lowAccelClip);
            m_LowDecel = SetUpEngineAudioSource(lowDecelClip);
            m_HighDecel = SetUpEngineAudioSource(highDecelClip);
        }
        m_StartedSound = true;
    }

    protected override void OnFrame()
    {
        var camera = CameraView.Main(Engine);
        if (camera is null) return;
        // Squared, like r2, so the comparison needs no square root: 500 units becomes 250000.
        float camDist = (camera.Node.Position - Node.Position).LengthSquared();
        float r2 = maxRolloffDistance * maxRolloffDistance;

        // At exactly the roll-off distance nothing changes: a dead band against flapping.
        if (m_StartedSound && camDist > r2) StopSound();
        if (!m_StartedSound && camDist < r2) StartSound();
        if (!m_StartedSound || m_CarController is null) return;

        float revs = m_CarController.Revs;
        // Revs of 0.5 with the default limits give 3.5. ULerp does not clamp, so the next line
        // caps the result at lowPitchMax.
        float pitch = ULerp(lowPitchMin, lowPitchMax, revs);
        pitch = float.Min(lowPitchMax, pitch);
        float doppler = useDoppler ? dopplerLevel : 0f;

        if (engineSoundStyle == EngineAudioOptions.Simple)
        {
            m_HighAccel!.Pitch = pitch * pitchMultiplier * highPitchMultiplier;
            m_HighAccel.DopplerLevel = doppler;
            m_HighAccel.Volume = 1f;
            return;
        }

        m_LowAccel!.Pitch = pitch * pitchMultiplier;
        m_LowDecel!.Pitch = pitch * pitchMultiplier;
        m_HighAccel!.Pitch = pitch * highPitchMultiplier * pitchMultiplier;
        m_HighDecel!.Pitch = pitch * highPitchMultiplier * pitchMultiplier;

        // The drive model clamps AccelInput to 0 to 1, so reversing on the footbrake counts as no
        // throttle and sounds the decel pair.
        float a = float.Abs(m_CarController.AccelInput);
        float h = Scalar.InverseLerp(0.2f, 0.8f, revs);
        // These curves keep the mix full midway: an input of 0.5 gives both sides 0.75 rather than
        // 0.5, while 0 and 1 leave one side silent.
        float accFade = 1f - (1f - a) * (1f - a);
        float decFade = 1f - a * a;
        float highFade = 1f - (1f - h) * (1f - h);
        float lowFade = 1f - h * h;

        m_LowAccel.Volume = lowFade * accFade;
        m_LowDecel.Volume = lowFade * decFade;
        m_HighAccel.Volume = highFade * accFade;
        m_HighDecel.Volume = highFade * decFade;

        m_HighAccel.DopplerLevel = doppler;
        m_LowAccel.DopplerLevel = doppler;
        m_HighDecel.DopplerLevel = doppler;
        m_LowDecel.DopplerLevel = doppler;
    }

    private SoundSource SetUpEngineAudioSource(AudioClip? clip)
    {
        var source = Node.Attach(new SoundSource());
        source.Clip = clip;
        source.Volume = 0f;
        source.Loop = true;
        source.SpatialBlend = 1f;
        // A random start point keeps loops of the same clip from running in step; without a clip
        // the range collapses to zero.
        source.Time = Engine.Random.Range(0f, clip?.Length ?? 0f);
        source.Play();
        source.MinDistance = 5f;
        source.MaxDistance = maxRolloffDistance;
        source.DopplerLevel = 0f;
        return source;
    }

    private static float ULerp(float from, float to, float value) => (1.0f - value) * from + value * to;
}
