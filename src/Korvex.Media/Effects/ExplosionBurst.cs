using System.Numerics;
using Korvex.Media.Rendering;
using Korvex.Media.Rendering.Passes;
using Korvex.Runtime.Scene;

namespace Korvex.Media.Effects;

/// <summary>
/// A fireball that swells and fades, sparks and debris thrown out and falling back, and a column
/// of smoke that climbs from the spot for <see cref="SmokeSeconds"/> after.
/// </summary>
public sealed class ExplosionBurst : Component
{
    private Vector3 _origin;
    private Spark[] _sparks = Array.Empty<Spark>();
    private Spark[] _debris = Array.Empty<Spark>();
    private EffectRandom _random = new(777);
    private BurstPass? _pass;

    internal struct Spark
    {
        public Vector3 Position;
        public Vector3 Velocity;
    }

    /// <summary>Seconds the fireball lasts.</summary>
    public float Duration { get; set; } = 1.2f;

    /// <summary>Largest fireball radius, metres.</summary>
    public float Radius { get; set; } = 3f;

    public int SparkCount { get; set; } = 40;

    /// <summary>Chunks thrown out with the sparks, heavier and slower.</summary>
    public int DebrisCount { get; set; } = 24;

    /// <summary>Seconds the smoke column goes on climbing after the fireball.</summary>
    public float SmokeSeconds { get; set; } = 6f;

    /// <summary>Seconds since the last <see cref="Fire"/>; infinity before the first.</summary>
    public float Age { get; private set; } = float.PositiveInfinity;

    public bool IsBurning => Age < Duration;

    /// <summary>Fire, debris or smoke still to be seen.</summary>
    public bool IsShowing => Age < Duration + SmokeSeconds;

    public Vector3 Origin => _origin;

    /// <summary>0 at the blast, 1 when it is over.</summary>
    public float Progress => Math.Clamp(Age / Duration, 0f, 1f);

    internal ReadOnlySpan<Spark> Sparks => _sparks;

    internal ReadOnlySpan<Spark> Debris => _debris;

    /// <summary>Sets off the burst at the node's position (again, if it is still burning).</summary>
    public void Fire()
    {
        _origin = Node.Position;
        Age = 0f;
        if (_sparks.Length != SparkCount) _sparks = new Spark[Math.Clamp(SparkCount, 0, 10_000)];
        for (int i = 0; i < _sparks.Length; i++)
        {
            var dir = Vector3.Normalize(new Vector3(_random.Range(-1f, 1f), _random.Range(0.2f, 1.2f), _random.Range(-1f, 1f)) + new Vector3(0f, 1e-3f, 0f));
            _sparks[i] = new Spark { Position = _origin, Velocity = dir * _random.Range(4f, 12f) * (Radius / 3f) };
        }
        if (_debris.Length != DebrisCount) _debris = new Spark[Math.Clamp(DebrisCount, 0, 10_000)];
        for (int i = 0; i < _debris.Length; i++)
        {
            var dir = Vector3.Normalize(new Vector3(_random.Range(-1f, 1f), _random.Range(0.6f, 1.6f), _random.Range(-1f, 1f)));
            _debris[i] = new Spark { Position = _origin + new Vector3(0f, 0.5f, 0f), Velocity = dir * _random.Range(5f, 11f) * float.Sqrt(Radius / 3f) };
        }
        Get<ParticleEmitter>()?.Emit(12);
    }

    protected override void OnFrame()
    {
        if (!IsShowing) return;
        float dt = Clock.Delta;
        Age += dt;
        Fall(_sparks, dt, 0.05f, 0.3f);
        Fall(_debris, dt, 0.12f, 0.15f);
    }

    private static void Fall(Spark[] bits, float dt, float floor, float bounce)
    {
        for (int i = 0; i < bits.Length; i++)
        {
            ref var s = ref bits[i];
            s.Velocity += new Vector3(0f, -9.81f * dt, 0f);
            s.Position += s.Velocity * dt;
            if (s.Position.Y < floor) { s.Position.Y = floor; s.Velocity *= bounce; }
        }
    }

    protected override void OnActivated()
    {
        _pass ??= RenderPass.Of<BurstPass>(Engine);
        _pass?.Add(this);
    }

    protected override void OnDeactivated() => _pass?.Remove(this);
}
