/*
 * Runs one busy scene of trail, particles, sounds and a label, then measures how many bytes the
 * current thread allocates while it runs. Frames moves the trail, advances the game and renders
 * one audio block. A batch of 100 frames runs first, so that buffers which grow to their working
 * size do so before the count starts.
 */
using System.Numerics;
using Korvex.Media.Audio;
using Korvex.Media.Effects;
using Korvex.Media.Ui;

namespace Korvex.Media.Tests.Effects;

public sealed class MediaAllocationTests
{
    [Fact]
    public void Steady_frames_of_trails_full_emitters_sounds_over_budget_and_a_ui_allocate_nothing()
    {
        var clip = new AudioClip("tone", new float[AudioClip.DefaultSampleRate]);
        TrailStrip? trail = null;
        ParticleEmitter? smoke = null;
        Label? label = null;
        var sources = new List<SoundSource>();
        using var game = new TestGame(e =>
        {
            e.Create("Ears").Attach(new AudioListener());
            trail = e.Create("Trail").Attach(new TrailStrip { Lifetime = 0.5f, MinVertexDistance = 0.01f });
            // At 500 a second and 0.02 s a frame, ten particles are due each frame, so 16 places
            // fill in about two frames. The 100 s lifetime outlasts the run and keeps them full.
            smoke = e.Create("Smoke").Attach(new ParticleEmitter { Rate = 500f, Capacity = 16, Lifetime = 100f });
            label = e.Create("Hud").Attach(new Label { Rect = UiRect.Inset(10f) });
            for (int i = 0; i < 30; i++)
                sources.Add(e.Create("S" + i, new Vector3(i, 0f, 0f)).Attach(new SoundSource { Clip = clip, Loop = true, SpatialBlend = 1f }));
        });
        game.Engine.GetSystem<AudioSystem>()!.VoiceBudget = 8;
        foreach (var s in sources) s.Play();
        smoke!.Play();
        var block = new float[512];
        void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                // The trail keeps taking points, so its ring fills and wraps.
                trail!.Node.Position += new Vector3(0.05f, 0f, 0f);
                game.Frame();
                game.Engine.GetSystem<AudioSystem>()!.Mixer.Render(block, AudioClip.DefaultSampleRate);
            }
        }
        Frames(100);

        // The smallest of three windows counts, so a one-off allocation in one of them does not
        // fail the test. One 24-byte object a frame would give 1200 bytes in each window, well
        // over the limit of 512.
        long least = long.MaxValue;
        for (int window = 0; window < 3; window++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            Frames(50);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(16, smoke.LiveParticles);
        Assert.True(trail!.PointCount > 10);
        Assert.True(least < 512, $"{least} bytes per 50 frames");
    }
}
