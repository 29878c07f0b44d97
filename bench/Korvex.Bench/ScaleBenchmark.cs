using System.Diagnostics;
using Korvex.Media.Audio;

namespace Korvex.Bench;

/// <summary>
/// Headless cost of 1, 16 and 56 player cars with skid trails: the whole frame, and the audio
/// mix (what the device thread or the main thread pays per second of sound). No ratio of ours
/// to a library here: compare the figures across commits.
/// </summary>
public sealed class ScaleBenchmark : IBenchmark
{
    private const int FramesPerRound = 200, RoundsPerSide = 7, SampleRate = 48_000, Block = 1024;

    public string Name => "scale";

    public string Description => "headless frame time and audio mixing cost of 1/16/56 player cars with skid trails";

    public int Run(string[] args)
    {
        double first = 0, last = 0;
        foreach (int cars in new[] { 1, 16, 56 })
        {
            using var scene = new CarScene(cars);
            var audio = scene.Engine.GetSystem<AudioSystem>()!;
            var block = new float[Block * 2];
            // Parked cars only idle: sound every source, as when they all drive and skid.
            foreach (var s in audio.Sources) if (!s.IsPlaying) { s.Loop = true; s.Play(); }
            scene.Simulate();
            var (frames, mix) = Rounds.WarmAndAlternate(
                Rounds.Repeat(FramesPerRound, scene.Simulate),
                () =>
                {
                    for (int done = 0; done < SampleRate; done += Block) audio.Mixer.Render(block, SampleRate);
                },
                RoundsPerSide);
            double frameMs = frames / FramesPerRound * 1e3;
            int sounding = audio.Sources.Count(s => s.HeardVolume > 0f && (s.IsPlaying || s.OneShotsPlaying > 0));
            int mixed = audio.Sources.Count(s => s.IsMixed);
            Console.WriteLine($"cars_{cars}_frame_ms={frameMs:F3}");
            Console.WriteLine($"cars_{cars}_audio_mix_ms_per_s={mix * 1e3:F2} (sources {audio.Sources.Count}, sounding {sounding}, mixed {mixed})");
            if (cars == 1) first = frameMs;
            last = frameMs;
        }
        Console.WriteLine($"machine_load={Rounds.MachineLoad()}");
        // How much a frame of 56 cars costs against one of a single car.
        Console.WriteLine($"ratio={last / first:F2}");
        return 0;
    }
}
