namespace Korvex.Media.Audio;

/// <summary>A sound device that takes mixed stereo blocks when it has room for them.</summary>
public interface IAudioOutput : IDisposable
{
    int SampleRate { get; }

    /// <summary>Asks <paramref name="mix"/> for the blocks the device can take now, about <paramref name="seconds"/> of sound.</summary>
    void Pump(AudioMixer mix, float seconds);
}
