/*
 * Checks particle emitters, trails and explosion bursts by their state, without drawing. Each test
 * attaches one effect in a small scene, triggers it, runs frames of 0.02 s and reads counts,
 * positions or progress. Emitted puffs and trail points are held in world space, so several tests
 * move the node afterwards to show that what was laid down stays put.
 */
using System.Numerics;
using Korvex.Media.Effects;
using Korvex.Runtime.Scene;

namespace Korvex.Media.Tests.Effects;

public class EffectTests
{
    [Fact]
    public void Emitter_is_stopped_by_default_and_emits_exactly_what_it_is_told()
    {
        ParticleEmitter? smoke = null;
        using var game = new TestGame(e => smoke = e.Create("Smoke", new Vector3(1f, 0f, 2f)).Attach(new ParticleEmitter { Lifetime = 1f }));
        game.Frame(10);
        Assert.False(smoke!.IsPlaying);
        Assert.Equal(0, smoke.LiveParticles);
        smoke.Emit(3);
        Assert.Equal(3, smoke.LiveParticles);
        // Spread is left at its default, yet the puffs start exactly at the node; it may only
        // affect them once time passes.
        Assert.All(smoke.Particles.ToArray(), p => Assert.Equal(new Vector3(1f, 0f, 2f), p.Position));
    }

    [Fact]
    public void Puffs_rise_grow_fade_and_die_and_stay_where_they_were_emitted()
    {
        ParticleEmitter? smoke = null;
        using var game = new TestGame(e => smoke = e.Create("Smoke").Attach(new ParticleEmitter { Lifetime = 1f, Spread = 0f }));
        game.Frame();
        smoke!.Emit(1);
        // Moved after emitting: the puff must keep x at 0, which is exact only because Spread is
        // 0.
        smoke.Node.Position = new Vector3(50f, 0f, 0f);
        game.Frame(10);
        var p = smoke.Particles[0];
        Assert.True(p.Position.Y > 0.05f);
        Assert.Equal(0f, p.Position.X);
        Assert.True(smoke.SizeAt(p.Progress) > smoke.StartSize);
        // Seventy frames make 1.4 s in total, beyond the 1 s lifetime.
        game.Frame(60);
        Assert.Equal(0, smoke.LiveParticles);
    }

    [Fact]
    public void Playing_emits_at_its_rate_until_stopped_and_a_full_pool_drops_the_oldest()
    {
        ParticleEmitter? smoke = null;
        // The long lifetime keeps puffs from dying of age, so only the capacity limits the count.
        using var game = new TestGame(e => smoke = e.Create("Smoke").Attach(new ParticleEmitter { Rate = 50f, Lifetime = 100f, Capacity = 30 }));
        smoke!.Play();
        game.Frame(10); // 0.2 s at 50 per second
        Assert.InRange(smoke.LiveParticles, 9, 11);
        // By now 1.2 s at 50 per second has emitted about 60 puffs into a pool of 30.
        game.Frame(50);
        Assert.Equal(30, smoke.LiveParticles);
        smoke.Stop();
        // Stop ends the emission only; puffs already alive stay.
        game.Frame(5);
        Assert.Equal(30, smoke.LiveParticles);
    }

    [Fact]
    public void Trail_follows_its_node_in_world_space_through_a_reparent_and_fades_out()
    {
        TrailStrip? trail = null;
        SceneNode? wheel = null, skidMarks = null;
        using var game = new TestGame(e =>
        {
            var car = e.Create("Car");
            wheel = car.AddChild("Wheel", new Vector3(1f, 0f, 0f));
            skidMarks = e.Create("Skid Trails - Detached");
            trail = wheel.AddChild("Trail").Attach(new TrailStrip { Lifetime = 1f, MinVertexDistance = 0.1f });
        });
        var car = wheel!.Parent!;
        // Moves of 0.5 m exceed the minimum vertex distance of 0.1, so each frame lays a point.
        // The last is at the car's z of 5 plus the wheel's offset of 1 in x.
        for (int i = 0; i < 10; i++) { car.Position += new Vector3(0f, 0f, 0.5f); game.Frame(); }
        int attached = trail!.PointCount;
        Assert.True(attached >= 10, $"{attached} points");
        Assert.Equal(new Vector3(1f, 0f, 5f), trail.Point(attached - 1));

        // Re-parented keeping its world pose, it still takes points as its new parent moves.
        trail.Node.SetParent(skidMarks, keepWorldPose: true);
        for (int i = 0; i < 4; i++) { skidMarks!.Position += new Vector3(1f, 0f, 0f); game.Frame(); }
        // The exact count holds because the 14 moving frames last only 0.28 s, so no point has
        // reached the 1 s lifetime.
        Assert.Equal(attached + 4, trail.PointCount);
        Assert.Equal(new Vector3(5f, 0f, 5f), trail.Point(trail.PointCount - 1));

        // Standing still, old points expire after the lifetime.
        game.Frame(60);
        // After 1.2 s at rest the old points are gone, but one point remains.
        Assert.Equal(1, trail.PointCount);
    }

    [Fact]
    public void Explosion_burns_for_its_duration_after_each_fire()
    {
        ExplosionBurst? burst = null;
        using var game = new TestGame(e => burst = e.Create("Boom").Attach(new ExplosionBurst { Duration = 0.5f }));
        Assert.False(burst!.IsBurning);
        burst.Fire();
        game.Frame(10);
        Assert.True(burst.IsBurning);
        // Progress is the share of the duration: 10 * 0.02 / 0.5 = 0.4.
        Assert.Equal(0.4f, burst.Progress, 3);
        game.Frame(20);
        Assert.False(burst.IsBurning);
        burst.Fire();
        // Firing takes effect at once, with no frame in between, and works again after a finished
        // burn.
        Assert.True(burst.IsBurning);
    }

    [Fact]
    public void A_full_emitter_replaces_its_oldest_puffs_in_turn_even_after_some_have_died()
    {
        ParticleEmitter? smoke = null;
        // With no rise and no spread a puff keeps the x it was emitted at, so x can serve as its
        // tag.
        using var game = new TestGame(e => smoke = e.Create("Smoke").Attach(new ParticleEmitter { Lifetime = 100f, Capacity = 4, RiseSpeed = 0f, Spread = 0f }));
        // Each puff is tagged by where it was emitted; a short lifetime makes it die in the next frame.
        void EmitAt(float x, float lifetime = 100f)
        {
            // A puff keeps the lifetime set when it was emitted; later changes do not reach those
            // already alive.
            smoke!.Lifetime = lifetime;
            smoke.Node.Position = new Vector3(x, 0f, 0f);
            smoke.Emit(1);
        }
        // Sorted, so the checks do not depend on the order in which the pool stores its puffs.
        float[] Live() => smoke!.Particles.ToArray().Select(p => p.Position.X).Order().ToArray();

        EmitAt(0);
        EmitAt(1);
        EmitAt(2, lifetime: 0.001f);
        EmitAt(3);
        EmitAt(4);
        // The fifth puff pushed out puff 0, the oldest. Puff 2 is still listed, because it can die
        // only when a frame runs.
        Assert.Equal(new[] { 1f, 2f, 3f, 4f }, Live());
        game.Frame();
        Assert.Equal(new[] { 1f, 3f, 4f }, Live());
        // Puff 5 fills the place left by puff 2, then 6, 7 and 8 replace 1, 3 and 4. If the death
        // upset the order of age, a newer puff would be lost instead.
        for (int x = 5; x <= 8; x++) EmitAt(x);
        Assert.Equal(new[] { 5f, 6f, 7f, 8f }, Live());
    }
}
