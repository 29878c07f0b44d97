namespace Korvex.Media.Audio;

/// <summary>A sound device that takes mixed stereo blocks when it has room for them.</summary>
public interface IAudioOutput : IDisposable
{
    int SampleRate { get; }

    /// <summary>Asks <paramref name="mix"/> for as many blocks as the device can take now.</summary>
    void Pump(AudioMixer mix);
}
