using Korvex.Media.Audio;
using Korvex.Media.Rendering;
using static Korvex.Drive.Tests.Multiplayer.MultiplayerPeer;

namespace Korvex.Drive.Tests.Multiplayer;

/// <summary>
/// What the player hears from the own car, mixed as the sound device would get it: the blast of
/// the explosion is clearly louder than the engine idling just before, and never reaches full scale.
/// </summary>
public sealed class ExplosionLoudnessTests
{
    private const int SampleRate = AudioClip.DefaultSampleRate;

    /// <summary>
    /// All three vehicles at 60 frames per second, and vehicle 0 also at 30 and 144, since the
    /// frame rate sets the block size.
    /// </summary>
    public static TheoryData<int, int> Cases()
    {
        var data = new TheoryData<int, int> { { 0, 60 }, { 1, 60 }, { 2, 60 } };
        data.Add(0, 30);
        data.Add(0, 144);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_explosion_is_well_over_the_idling_engine_without_clipping(int vehicle, int fps)
    {
        using var host = Host("Hana", vehicle);
        host.Camera.Tag = CameraView.MainCameraTag;
        host.Camera.Attach(new CameraView());
        host.Camera.Attach(new AudioListener());
        Assert.True(Pump([host], () => DamageTests.Ready(host)));
        // Lets the engine sound settle before the idle reading.
        Settle([host], 60);
        host.Own.Client_Local!.CanRespawnAfterExplosion = false;

        var (idleRms, idlePeak) = Listen(host, fps, 0.5f);
        // The blast must start between the two readings, with no frame in between, so its onset
        // falls in the second one.
        host.Own.RespawnVehicle();
        var (blastRms, blastPeak) = Listen(host, fps, 0.3f);

        Assert.True(idleRms > Db(-40f), $"the engine is not heard idling: {Dbfs(idleRms)}");
        Assert.True(blastRms > idleRms * Db(5f), $"blast {Dbfs(blastRms)} RMS against idle {Dbfs(idleRms)}");
        Assert.True(blastPeak > idlePeak, $"blast peak {Dbfs(blastPeak)} against idle {Dbfs(idlePeak)}");
        Assert.True(blastPeak < Db(-1f), $"the blast peaks at {Dbfs(blastPeak)}");
    }

    /// <summary>RMS and peak of the mix over <paramref name="seconds"/>, one block per frame.</summary>
    private static (float Rms, float Peak) Listen(MultiplayerPeer peer, int fps, float seconds)
    {
        var mixer = peer.Engine.GetSystem<AudioSystem>()!.Mixer;
        // Two channels, so twice the samples of one frame's time. The integer division drops any
        // remainder.
        var block = new float[2 * (SampleRate / fps)];
        double sum = 0;
        long count = 0;
        float peak = 0f;
        // Whole frames only: 0.3 s at 144 per second is 43.2, so 43 are run. At least one is
        // needed, or the mean divides by zero.
        for (int frame = 0; frame < (int)(seconds * fps); frame++)
        {
            peer.Engine.RunFrame(1f / fps);
            mixer.Render(block, SampleRate);
            foreach (float v in block)
            {
                sum += v * v;
                peak = float.Max(peak, float.Abs(v));
            }
            count += block.Length;
        }
        return ((float)Math.Sqrt(sum / count), peak);
    }

    /// <summary>
    /// Decibels to an amplitude factor: 20 gives 10, 5 gives about 1.78 and -1 about 0.89.
    /// </summary>
    private static float Db(float db) => float.Pow(10f, db / 20f);

    /// <summary>
    /// The tiny addend keeps the logarithm finite: silence prints as -180.0 dBFS.
    /// </summary>
    private static string Dbfs(float level) => $"{20f * float.Log10(level + 1e-9f):0.0} dBFS";
}
