/*
 * Turns the particles of each listed emitter into puffs when the base class calls Gather, leaving
 * culling, batching and drawing to PuffPass.
 */
using Korvex.Media.Effects;

namespace Korvex.Media.Rendering.Passes;

/// <summary>Particle emitters (smoke): each live particle a puff that fades in quickly and out slowly.</summary>
internal sealed class ParticlePass : PuffPass
{
    private readonly DrawList<ParticleEmitter> _emitters = new();

    public override int Order => 400;

    public void Add(ParticleEmitter emitter) => _emitters.Add(emitter);

    public void Remove(ParticleEmitter emitter) => _emitters.Remove(emitter);

    protected override void Gather(RenderFrame frame)
    {
        foreach (var em in _emitters.AsSpan())
        {
            var col = em.Color.ToColor();
            foreach (ref readonly var p in em.Particles)
            {
                float k = p.Progress;
                // Zero at both ends of life: k = 0.125 gives the peak of 0.875, and k = 0.5 gives
                // 0.5.
                float alpha = float.Min(1f, k * 8f) * (1f - k);
                Puff(p.Position, em.SizeAt(k), col.Faded(alpha));
            }
        }
    }
}
