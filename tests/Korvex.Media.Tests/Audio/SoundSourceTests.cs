/*
 * Checks sound sources, the audio system's volume and distance rules, the mixer and the generated
 * clips, all without a sound device. Most tests build a TestGame with a speaker, act on the source
 * and then advance frames of 0.02 s. Playback time and the Heard values are read after those
 * frames, because a frame is what brings them up to date. The mixer test goes one step further and
 * renders samples into a buffer.
 */
using System.Numerics;
using Korvex.Media.Audio;

namespace Korvex.Media.Tests.Audio;

/// <summary>Sources behave and stay observable with no audio device at all.</summary>
public class SoundSourceTests
{
    /// <summary>
    /// Half a second of zero samples. Only its length matters to the tests that use it.
    /// </summary>
    private static readonly AudioClip HalfSecond = new("half", new float[AudioClip.DefaultSampleRate / 2]);

    /// <summary>
    /// The source is created inside the game's setup callback and captured from there; setup then
    /// changes it before the first frame. The caller must dispose the returned game.
    /// </summary>
    private static (TestGame Game, SoundSource Source) Game(Action<SoundSource>? setup = null)
    {
        SoundSource? source = null;
        var game = new TestGame(e =>
        {
            source = e.Create("Speaker").Attach(new SoundSource { Clip = HalfSecond });
            setup?.Invoke(source);
        });
        return (game, source!);
    }

    [Fact]
    public void Playing_advances_the_time_and_a_clip_that_does_not_loop_stops_at_its_end()
    {
        var (game, s) = Game();
        using var _ = game;
        Assert.False(s.IsPlaying);
        s.Play();
        game.Frame(10);
        Assert.True(s.IsPlaying);
        Assert.Equal(0.2f, s.Time, 4);
        // 30 frames make 0.6 s, past the 0.5 s clip, so the source stops and its time returns to
        // 0.
        game.Frame(20);
        Assert.False(s.IsPlaying);
        Assert.Equal(0f, s.Time);
    }

    [Fact]
    public void Looping_wraps_and_pitch_scales_the_rate()
    {
        var (game, s) = Game(src => { src.Loop = true; src.Pitch = 2f; });
        using var _ = game;
        s.Play();
        game.Frame(15); // 0.3 s at double speed = 0.6 s into a 0.5 s clip
        Assert.True(s.IsPlaying);
        Assert.Equal(0.1f, s.Time, 3);
    }

    [Fact]
    public void Play_starts_from_a_set_position_stop_rewinds_and_replay_restarts()
    {
        var (game, s) = Game();
        using var _ = game;
        // A position set while stopped is kept by the first Play: 0.3 plus 5 frames of 0.02 s
        // gives 0.4.
        s.Time = 0.3f;
        s.Play();
        game.Frame(5);
        Assert.Equal(0.4f, s.Time, 4);
        // Play on a source that is already playing starts again from 0.
        s.Play();
        Assert.Equal(0f, s.Time);
        game.Frame(5);
        s.Stop();
        Assert.False(s.IsPlaying);
        Assert.Equal(0f, s.Time);
        // A position past the end is held at the clip's length, 0.5 s.
        s.Time = 99f;
        Assert.Equal(0.5f, s.Time);
    }

    [Fact]
    public void Play_once_sounds_on_top_and_ends_by_itself()
    {
        var (game, s) = Game(src => src.Loop = true);
        using var _ = game;
        s.Play();
        s.PlayOnce(HalfSecond);
        s.PlayOnce(HalfSecond);
        Assert.Equal(2, s.OneShotsPlaying);
        // 0.6 s outlasts both one-shots, while the looping clip under them goes on.
        game.Frame(30);
        Assert.Equal(0, s.OneShotsPlaying);
        Assert.True(s.IsPlaying);
    }

    [Fact]
    public void Global_pause_holds_every_source_and_silences_it()
    {
        var (game, s) = Game();
        using var _ = game;
        var audio = game.Engine.GetSystem<AudioSystem>()!;
        s.Play();
        game.Frame(5);
        audio.Paused = true;
        game.Frame(10);
        // Only the 5 frames before the pause count: 5 * 0.02 = 0.1 s.
        Assert.Equal(0.1f, s.Time, 4);
        Assert.Equal(0f, s.HeardVolume);
        audio.Paused = false;
        game.Frame();
        Assert.Equal(1f, s.HeardVolume);
    }

    /// <summary>
    /// The product is source volume, master volume and one group volume: 0.4 * 0.5 * 0.25 = 0.05
    /// for an effect and 0.4 * 0.5 * 0.8 = 0.16 for music.
    /// </summary>
    [Theory]
    [InlineData(false, 0.4f * 0.5f * 0.25f)]
    [InlineData(true, 0.4f * 0.5f * 0.8f)]
    public void The_player_s_volumes_scale_what_is_heard_music_by_its_own_and_the_rest_by_effects(bool isMusic, float heard)
    {
        var (game, s) = Game(src => { src.Volume = 0.4f; src.IsMusic = isMusic; });
        using var _ = game;
        var audio = game.Engine.GetSystem<AudioSystem>()!;
        (audio.MasterVolume, audio.MusicVolume, audio.EffectsVolume) = (0.5f, 0.8f, 0.25f);
        s.Play();
        game.Frame();
        Assert.Equal(heard, s.HeardVolume, 5);
        // A master of 7 becomes 1, twice the earlier 0.5, so the heard volume exactly doubles.
        audio.MasterVolume = 7f; // clamped
        game.Frame();
        Assert.Equal(heard * 2f, s.HeardVolume, 5);
    }

    [Fact]
    public void Values_out_of_range_are_clamped()
    {
        // The limits are applied on assignment, with no engine running. NaN needs its own
        // handling, since an ordinary clamp would pass it through; here it ends as 0.
        var s = new SoundSource { Volume = 3f, Pitch = -1f, SpatialBlend = float.NaN, DopplerLevel = 100f };
        Assert.Equal((1f, 0.01f, 0f, 5f), (s.Volume, s.Pitch, s.SpatialBlend, s.DopplerLevel));
    }

    /// <summary>
    /// Between the limits the gain is the minimum distance divided by the distance: 5 / 10 = 0.5
    /// and 5 / 250 = 0.02. At 500 it drops straight to 0, not to 0.01.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(5f, 1f)]
    [InlineData(10f, 0.5f)]
    [InlineData(250f, 0.02f)]
    [InlineData(500f, 0f)]
    [InlineData(900f, 0f)]
    public void Rolloff_is_full_inside_min_distance_falls_with_distance_and_is_silent_beyond_max(float distance, float gain)
    {
        Assert.Equal(gain, AudioSystem.Rolloff(distance, 5f, 500f), 4);
    }

    /// <summary>
    /// None of the sources is played: the Heard values are worked out every frame all the same.
    /// </summary>
    [Fact]
    public void Positional_sources_are_heard_by_distance_side_and_approach()
    {
        SoundSource? near = null, far = null, flat = null;
        using var game = new TestGame(e =>
        {
            e.Create("Ears").Attach(new AudioListener());
            near = e.Create("Near", new Vector3(10f, 0f, 0f)).Attach(new SoundSource { Clip = HalfSecond, SpatialBlend = 1f, MinDistance = 5f, MaxDistance = 100f, Loop = true });
            far = e.Create("Far", new Vector3(0f, 0f, 200f)).Attach(new SoundSource { Clip = HalfSecond, SpatialBlend = 1f, MaxDistance = 100f, Loop = true });
            flat = e.Create("Flat", new Vector3(0f, 0f, 200f)).Attach(new SoundSource { Clip = HalfSecond, SpatialBlend = 0f, Loop = true });
        });
        game.Frame();
        Assert.Equal(0.5f, near!.HeardVolume, 4);
        Assert.Equal(1f, near.HeardPan, 4); // on the listener's right
        // Far and Flat stand at the same spot, 200 m away. Far is beyond its 100 m maximum and
        // silent, while a spatial blend of 0 makes Flat ignore distance.
        Assert.Equal(0f, far!.HeardVolume);
        Assert.Equal(1f, flat!.HeardVolume);

        // Moving towards the listener at 34.3 m/s raises the pitch by about a tenth.
        near.Node.Position = new Vector3(10f - 34.3f * TestGame.Step, 0f, 0f);
        game.Frame();
        // With sound at 343 m/s, the ratio is 343 / (343 - 34.3), about 1.11. The speed comes from
        // how far the node moved in one frame.
        Assert.InRange(near.HeardPitch, 1.09f, 1.13f);
        near.DopplerLevel = 0f;
        // The same movement again, so only the Doppler level of 0 can explain the unchanged pitch.
        near.Node.Position -= new Vector3(34.3f * TestGame.Step, 0f, 0f);
        game.Frame();
        Assert.Equal(1f, near.HeardPitch, 4);
    }

    [Fact]
    public void A_removed_source_is_forgotten()
    {
        var (game, s) = Game();
        using var _ = game;
        var audio = game.Engine.GetSystem<AudioSystem>()!;
        Assert.Contains(s, audio.Sources);
        s.Remove();
        // A frame runs after the removal before the list is checked.
        game.Frame();
        Assert.DoesNotContain(s, audio.Sources);
    }

    [Fact]
    public void Mixer_renders_a_playing_source_panned_and_at_its_volume()
    {
        var tone = new AudioClip("tone", Enumerable.Range(0, 4410).Select(i => float.Sin(i * 0.1f)).ToArray());
        SoundSource? s = null;
        using var game = new TestGame(e =>
        {
            e.Create("Ears").Attach(new AudioListener());
            // At 3 m the source is inside its 10 m minimum distance, so distance takes nothing
            // away and the peak should be the volume, 0.5.
            s = e.Create("Left", new Vector3(-3f, 0f, 0f)).Attach(new SoundSource { Clip = tone, Loop = true, SpatialBlend = 1f, MinDistance = 10f, Volume = 0.5f });
        });
        s!.Play();
        // The frame must come before Render, so that the mixer has the source's current volume and
        // pan.
        game.Frame();
        var block = new float[2048];
        game.Engine.GetSystem<AudioSystem>()!.Mixer.Render(block, AudioClip.DefaultSampleRate);
        float left = 0f, right = 0f;
        // Samples alternate left and right. The 1024 pairs hold about 16 periods of the tone,
        // enough to meet its peak.
        for (int i = 0; i < block.Length; i += 2) { left = float.Max(left, float.Abs(block[i])); right = float.Max(right, float.Abs(block[i + 1])); }
        Assert.InRange(left, 0.45f, 0.51f);
        Assert.True(right < 0.01f, $"right {right}");
    }

    [Fact]
    public void Generated_clips_are_sound_and_loops_join_without_a_jump()
    {
        // The order matters: the loop check below takes the first four entries, which are the
        // engine sounds.
        var clips = new[] { ClipLibrary.EngineLowAccel, ClipLibrary.EngineLowDecel, ClipLibrary.EngineHighAccel, ClipLibrary.EngineHighDecel, ClipLibrary.TyreSkid, ClipLibrary.Horn, ClipLibrary.Explosion, ClipLibrary.MenuMusic };
        Assert.Equal(clips.Length, clips.Select(c => c.Name).Distinct().Count());
        foreach (var c in clips)
        {
            Assert.True(c.Length >= 0.5f, c.Name);
            Assert.All(c.Samples, v => Assert.True(float.IsFinite(v) && float.Abs(v) <= 1f));
            Assert.True(c.Samples.Max() > 0.3f, $"{c.Name} is nearly silent");
        }
        // In a loop the last sample is followed by the first, so a large gap between them would be
        // heard as a click.
        foreach (var loop in clips.Take(4))
            Assert.True(float.Abs(loop.Samples[0] - loop.Samples[^1]) < 0.1f, $"{loop.Name} clicks at its loop point");
    }
}
