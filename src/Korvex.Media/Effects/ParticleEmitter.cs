using System.Numerics;
using Korvex.Media.Rendering;
using Korvex.Media.Rendering.Passes;
using Korvex.Runtime.Scene;

namespace Korvex.Media.Effects;

/// <summary>
/// Puffs of smoke (or sparks) that rise, grow and fade, left in the world where they were emitted.
/// Stopped by default: it emits only when told (<see cref="Emit"/>) or while playing.
/// </summary>
public sealed class ParticleEmitter : Component
{
    private Particle[] _particles = new Particle[256];
    private int _count;
    // Oldest live particle when full: the array is a ring from here, so a new one replaces it in place.
    private int _oldest;
    private float _carry;
    private EffectRandom _random = new(12345);
    private ParticlePass? _pass;

    /// <summary>Seconds a particle lives.</summary>
    public float Lifetime { get; set; } = 1.6f;

    public float StartSize { get; set; } = 0.35f;
    public float EndSize { get; set; } = 1.6f;

    /// <summary>Upward speed at birth, metres per second.</summary>
    public float RiseSpeed { get; set; } = 0.9f;

    /// <summary>Largest sideways speed at birth.</summary>
    public float Spread { get; set; } = 0.5f;

    /// <summary>Speeds shrink by this fraction per second.</summary>
    public float Drag { get; set; } = 0.6f;

    /// <summary>Colour at birth; alpha fades to 0 over the lifetime.</summary>
    public Vector4 Color { get; set; } = new(0.82f, 0.82f, 0.8f, 0.55f);

    /// <summary>Particles per second while playing.</summary>
    public float Rate { get; set; } = 20f;

    /// <summary>Most particles alive at once; the oldest gives way.</summary>
    public int Capacity
    {
        get => _particles.Length;
        set
        {
            int n = Math.Clamp(value, 1, 100_000);
            if (n == _particles.Length) return;
            if (_oldest != 0) Unwrap();
            Array.Resize(ref _particles, n);
            _count = Math.Min(_count, n);
            _oldest = 0;
        }
    }

    public bool IsPlaying { get; private set; }

    public int LiveParticles => _count;

    /// <summary>The live particles, in no particular order.</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    public void Play() => IsPlaying = true;

    /// <summary>Stops emitting; live particles finish their lives.</summary>
    public void Stop() => IsPlaying = false;

    /// <summary>Emits <paramref name="count"/> particles at the node's position now.</summary>
    public void Emit(int count)
    {
        var at = Node.Position;
        for (int i = 0; i < count; i++)
        {
            int slot = _count;
            if (_count == _particles.Length)
            {
                // Full: the oldest particle gives way.
                slot = _oldest;
                _oldest = (_oldest + 1) % _particles.Length;
            }
            else
            {
                // Appending after a wrapped ring would file the newest among the oldest: unwrap first.
                if (_oldest != 0) Unwrap();
                _count++;
            }
            _particles[slot] = new Particle
            {
                Position = at,
                Velocity = new Vector3(_random.Range(-Spread, Spread), RiseSpeed * _random.Range(0.7f, 1.3f), _random.Range(-Spread, Spread)),
                Lifetime = Lifetime * _random.Range(0.8f, 1.2f),
            };
        }
    }

    /// <summary>Rotates the live particles so the oldest is first again (three reversals, in place).</summary>
    private void Unwrap()
    {
        var live = _particles.AsSpan(0, _count);
        live[.._oldest].Reverse();
        live[_oldest..].Reverse();
        live.Reverse();
        _oldest = 0;
    }

    /// <summary>Size of a particle at <paramref name="progress"/> (0 to 1) of its life.</summary>
    public float SizeAt(float progress) => StartSize + (EndSize - StartSize) * float.Sqrt(progress);

    protected override void OnFrame()
    {
        float dt = Clock.Delta;
        if (IsPlaying && Rate > 0f)
        {
            _carry += Rate * dt;
            int n = (int)_carry;
            _carry -= n;
            if (n > 0) Emit(n);
        }
        float keep = float.Max(0f, 1f - Drag * dt);
        int live = 0, oldest = 0;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime) continue;
            p.Velocity *= keep;
            p.Position += p.Velocity * dt;
            // Compacting keeps the order, so the ring's start moves to where its particle lands.
            if (i < _oldest) oldest++;
            _particles[live++] = p;
        }
        _count = live;
        _oldest = live == 0 ? 0 : oldest % live;
    }

    protected override void OnActivated()
    {
        _pass ??= RenderPass.Of<ParticlePass>(Engine);
        _pass?.Add(this);
    }

    protected override void OnDeactivated() => _pass?.Remove(this);
}
