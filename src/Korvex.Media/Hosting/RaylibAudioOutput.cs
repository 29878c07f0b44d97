using Korvex.Media.Audio;
using Korvex.Runtime.Logging;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Korvex.Media.Hosting;

/// <summary>The sound card, fed from our mixer through one float stereo stream.</summary>
internal sealed unsafe class RaylibAudioOutput : IAudioOutput
{
    private const int BlockFrames = 1024;
    private readonly AudioStream _stream;
    private readonly float[] _block = new float[BlockFrames * 2];
    private bool _open = true;
    private double _owed;

    private RaylibAudioOutput(AudioStream stream) => _stream = stream;

    public int SampleRate => AudioClip.DefaultSampleRate;

    /// <summary>Opens the device; null (logged) when there is none, so the game plays on silently.</summary>
    public static RaylibAudioOutput? TryOpen(Logger log)
    {
        NativeLog.SilenceSoundSystem();
        int problems = NativeLog.SoundProblems;
        InitAudioDevice();
        problems = NativeLog.SoundProblems - problems;
        if (problems > 0) log.Info($"the sound system reported {problems} problems while opening the device");
        if (!IsAudioDeviceReady())
        {
            log.Warning("no audio device: sound is off (sound sources still play, silently)");
            return null;
        }
        SetAudioStreamBufferSizeDefault(BlockFrames * 2);
        var stream = LoadAudioStream(AudioClip.DefaultSampleRate, 32, 2);
        if (!IsAudioStreamValid(stream))
        {
            log.Warning("the audio device gave no stream: sound is off");
            CloseAudioDevice();
            return null;
        }
        PlayAudioStream(stream);
        return new RaylibAudioOutput(stream);
    }

    public void Pump(AudioMixer mix, float seconds)
    {
        // Mix what real time calls for (and two blocks at most), so a device that swallows
        // blocks as fast as they come cannot make the game mix far ahead.
        _owed = Math.Min(_owed + seconds * SampleRate, 2 * BlockFrames);
        while (_owed > 0 && IsAudioStreamProcessed(_stream))
        {
            mix.Render(_block, SampleRate);
            fixed (float* p = _block) UpdateAudioStream(_stream, p, BlockFrames);
            _owed -= BlockFrames;
        }
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        UnloadAudioStream(_stream);
        CloseAudioDevice();
    }
}
