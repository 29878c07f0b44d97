using System.Numerics;
using Korvex.Media.Rendering;
using Korvex.Media.Rendering.Passes;
using Korvex.Runtime.Scene;

namespace Korvex.Media.Effects;

/// <summary>A fireball that swells and fades, with sparks thrown out and smoke left behind.</summary>
public sealed class ExplosionBurst : Component
{
    private Vector3 _origin;
    private Spark[] _sparks = Array.Empty<Spark>();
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

    /// <summary>Seconds since the last <see cref="Fire"/>; infinity before the first.</summary>
    public float Age { get; private set; } = float.PositiveInfinity;

    public bool IsBurning => Age < Duration;

    public Vector3 Origin => _origin;

    /// <summary>0 at the blast, 1 when it is over.</summary>
    public float Progress => Math.Clamp(Age / Duration, 0f, 1f);

    internal ReadOnlySpan<Spark> Sparks => _sparks;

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
        Get<ParticleEmitter>()?.Emit(12);
    }

    protected override void OnFrame()
    {
        if (!IsBurning) return;
        float dt = Clock.Delta;
        Age += dt;
        for (int i = 0; i < _sparks.Length; i++)
        {
            ref var s = ref _sparks[i];
            s.Velocity += new Vector3(0f, -9.81f * dt, 0f);
            s.Position += s.Velocity * dt;
            if (s.Position.Y < 0.05f) { s.Position.Y = 0.05f; s.Velocity *= 0.3f; }
        }
    }

    protected override void OnActivated()
    {
        _pass ??= RenderPass.Of<BurstPass>(Engine);
        _pass?.Add(this);
    }

    protected override void OnDeactivated() => _pass?.Remove(this);
}
