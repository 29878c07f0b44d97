using System.Numerics;
using Korvex.Media.Effects;
using Raylib_cs;

namespace Korvex.Media.Rendering.Passes;

/// <summary>Explosions, over the smoke: a swelling fireball in three layers and its sparks.</summary>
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
            if (!b.IsBurning) continue;
            float k = b.Progress, swell = 1f - (1f - k) * (1f - k);
            // Lifted with its size, so the ground does not cut the ball flat.
            var at = b.Origin + new Vector3(0f, b.Radius * 0.9f * swell, 0f);
            float fade = 1f - k;
            Puff(at, b.Radius * 2.6f * swell + 0.5f, new Color(60, 50, 45, (int)(200 * fade)));
            Puff(at, b.Radius * 2f * swell + 0.3f, new Color(255, 120, 30, (int)(230 * fade)));
            Puff(at, b.Radius * 1.1f * swell + 0.2f, new Color(255, 230, 120, (int)(255 * fade * fade)));
            var sparkColor = new Color(255, 210, 90, (int)(255 * fade));
            foreach (ref readonly var s in b.Sparks) Puff(s.Position, 0.25f, sparkColor);
        }
    }
}
