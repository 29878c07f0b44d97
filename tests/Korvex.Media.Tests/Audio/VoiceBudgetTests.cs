/*
 * Checks how the audio system picks which sources to mix when more play than the voice budget
 * allows. Game lines up sources at growing distances, sets the budget and starts them; the choice
 * is read from IsMixed after a frame has run. The last test also renders a block to confirm that a
 * source left out adds no sound.
 */
using System.Numerics;
using Korvex.Media.Audio;

namespace Korvex.Media.Tests.Audio;

/// <summary>Only the loudest sources are mixed; the others stay silent but keep playing.</summary>
public class VoiceBudgetTests
{
    /// <summary>
    /// A constant level makes rendered samples depend only on gain and pan, not on the playback
    /// position.
    /// </summary>
    private static readonly AudioClip Tone = new("tone", Enumerable.Repeat(0.5f, AudioClip.DefaultSampleRate).ToArray());

    /// <summary>A listener at the origin and looping sources at 1, 2, 3 … metres (the nearest is loudest).</summary>
    private static (TestGame Game, List<SoundSource> Sources) Game(int count, int budget)
    {
        var sources = new List<SoundSource>();
        var game = new TestGame(e =>
        {
            e.Create("Ears").Attach(new AudioListener());
            for (int i = 0; i < count; i++)
                sources.Add(e.Create("S" + i, new Vector3(0f, 0f, i + 1f)).Attach(new SoundSource { Clip = Tone, Loop = true, SpatialBlend = 1f }));
        });
        game.Engine.GetSystem<AudioSystem>()!.VoiceBudget = budget;
        foreach (var s in sources) s.Play();
        return (game, sources);
    }

    /// <summary>
    /// The second case has more voices than sources, so all three are mixed.
    /// </summary>
    [Theory]
    [InlineData(10, 3, new[] { 0, 1, 2 })]
    [InlineData(3, 5, new[] { 0, 1, 2 })]
    [InlineData(6, 1, new[] { 0 })]
    public void The_nearest_sources_within_the_budget_are_mixed(int count, int budget, int[] mixed)
    {
        var (game, sources) = Game(count, budget);
        using var _ = game;
        game.Frame();
        Assert.Equal(mixed, Enumerable.Range(0, count).Where(i => sources[i].IsMixed));
    }

    [Fact]
    public void Silent_and_stopped_sources_take_no_voice_and_moving_closer_takes_one_over()
    {
        var (game, sources) = Game(5, 2);
        using var _ = game;
        sources[0].Volume = 0f;
        sources[1].Stop();
        game.Frame();
        // Source 0 is muted and source 1 stopped, so the two voices go to the next nearest, at 3 m
        // and 4 m.
        Assert.Equal(new[] { 2, 3 }, Enumerable.Range(0, 5).Where(i => sources[i].IsMixed));

        // Source 4 goes from 5 m to 0.5 m and is now the nearest. It takes the voice of source 3,
        // the farther of the two that were mixed.
        sources[4].Node.Position = new Vector3(0f, 0f, 0.5f);
        game.Frame();
        Assert.Equal(new[] { 2, 4 }, Enumerable.Range(0, 5).Where(i => sources[i].IsMixed));
    }

    [Fact]
    public void Sources_left_out_keep_their_playback_position_and_add_nothing_to_the_mix()
    {
        var (game, sources) = Game(2, 1);
        using var _ = game;
        game.Frame(10);
        Assert.False(sources[1].IsMixed);
        Assert.Equal(sources[0].Time, sources[1].Time, 3);
        // Rules out that both times match only because neither advanced: 10 frames should give
        // about 0.2 s.
        Assert.True(sources[1].Time > 0.15f);

        var block = new float[64];
        game.Engine.GetSystem<AudioSystem>()!.Mixer.Render(block, AudioClip.DefaultSampleRate);
        // The nearest source alone, at 1 m and straight ahead: 0.5 through a centred constant-power pan.
        Assert.All(block, v => Assert.Equal(0.5f * float.Cos(float.Pi / 4f), v, 3));
    }
}
