using System.Numerics;
using Korvex.Media.Effects;
using Raylib_cs;

namespace Korvex.Media.Rendering.Passes;

/// <summary>Explosions, over the smoke: a column of smoke, thrown debris, a boiling fireball in layers and its sparks.</summary>
internal sealed class BurstPass : PuffPass
{
    private readonly DrawList<ExplosionBurst> _bursts = new();

    public override int Order => 500;

    public void Add(ExplosionBurst burst) => _bursts.Add(burst);

    public void Remove(ExplosionBurst burst) => _bursts.Remove(burst);

    protected override void Gather(RenderFrame frame)
    {
        foreach (var b in _bursts.AsSpan())
        {
            if (!b.IsShowing) continue;
            Smoke(b);
            if (b.Age < b.Duration + 2.5f)
            {
                // Debris: dark chunks, gone a while after they land.
                float left = 1f - float.Clamp((b.Age - b.Duration) / 2.5f, 0f, 1f);
                var chunk = new Color(28, 24, 22, (int)(240 * left));
                foreach (ref readonly var d in b.Debris) Puff(d.Position, 0.38f, chunk);
            }
            if (!b.IsBurning) continue;
            float k = b.Progress, swell = 1f - (1f - k) * (1f - k) * (1f - k);
            // Lifted with its size, so the ground does not cut the ball flat.
            var at = b.Origin + new Vector3(0f, b.Radius * 0.9f * swell + 0.5f, 0f);
            // Bright and thick at first, thinning late.
            float fade = float.Sqrt(1f - k);
            float pull = b.Radius * 0.4f;
            Puff(at, b.Radius * 2.6f * swell + 0.5f, new Color(60, 50, 45, (int)(200 * fade)), pull);
            // The ball boils: lobes pushed out round it, each swelling on its own.
            for (int i = 0; i < Lobes.Length; i++)
            {
                var lobe = at + Lobes[i] * (b.Radius * 0.75f * swell);
                float size = b.Radius * (1.3f + 0.25f * float.Sin(i * 1.7f + k * 9f)) * swell + 0.3f;
                Puff(lobe, size, new Color(255, 110 + i * 12, 30, (int)(240 * fade)), pull);
            }
            Puff(at, b.Radius * 2f * swell + 0.3f, new Color(255, 120, 30, (int)(230 * fade)), pull);
            Puff(at, b.Radius * 1.1f * swell + 0.2f, new Color(255, 230, 120, (int)(255 * fade * fade)), pull);
            var sparkColor = new Color(255, 210, 90, (int)(255 * fade));
            foreach (ref readonly var s in b.Sparks) Puff(s.Position, 0.25f, sparkColor);
        }
    }

    private static readonly Vector3[] Lobes =
    [
        new(0.9f, 0.3f, 0.1f), new(-0.8f, 0.4f, 0.4f), new(0.2f, 0.5f, -0.9f), new(-0.3f, 0.2f, -0.7f), new(0.1f, 1f, 0.2f), new(0.6f, -0.1f, 0.7f),
    ];

    /// <summary>A column of smoke puffs climbing from the spot, each growing and thinning as it rises, the whole fading at the end.</summary>
    private void Smoke(ExplosionBurst b)
    {
        const int Puffs = 16;
        const float Rise = 2.4f, Life = 4f;
        float total = b.Duration + b.SmokeSeconds;
        float end = float.Clamp((total - b.Age) / 1.5f, 0f, 1f);
        float start = float.Clamp(b.Age / 0.4f, 0f, 1f);
        for (int i = 0; i < Puffs; i++)
        {
            // Each puff loops up the column, a share of a life apart from the next.
            float age = (b.Age + i * Life / Puffs) % Life;
            if (b.Age < age) continue;
            float k = age / Life;
            var drift = new Vector3(float.Sin(i * 2.3f) * 0.6f + k * 2f, 0f, float.Cos(i * 1.9f) * 0.6f);
            var at = b.Origin + new Vector3(0f, 1f + age * Rise, 0f) + drift * k * 2f;
            float size = b.Radius * (0.8f + k * 2.2f);
            int grey = 34 + (int)(k * 40);
            Puff(at, size, new Color(grey, grey, grey, (int)(170 * (1f - k) * end * start)));
        }
    }
}
