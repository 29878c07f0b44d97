using System.Numerics;
using static Korvex.Media.Rendering.CoordinateMapping;

namespace Korvex.Media.Rendering.Passes;

/// <summary>
/// Light views: draws nothing itself, but picks the lights that reach into view nearest the
/// camera before anything is drawn, for the lit shaders to add up per pixel.
/// </summary>
internal sealed class LightPass : RenderPass
{
    /// <summary>Lights the shaders add up; the rest wait until they are among the nearest.</summary>
    public const int MaxLights = 4;

    private readonly DrawList<LightView> _lights = new();
    private readonly float[] _score = new float[MaxLights];

    public override int Order => -100;

    public int Count => _lights.Count;

    public void Add(LightView light) => _lights.Add(light);

    public void Remove(LightView light) => _lights.Remove(light);

    public override void Prepare(RenderFrame frame)
    {
        frame.LightCount = 0;
        float lamps = frame.Lighting?.LampLevel ?? 0f;
        int n = 0;
        foreach (var light in _lights.AsSpan())
        {
            float level = light.AfterDarkOnly ? lamps : 1f;
            if (level <= 0f || light.Range <= 0f) continue;
            var world = DrawnPose.World(light.Node);
            var at = Vector3.Transform(light.Offset, world);
            if (!frame.Volume.Sees(at, light.Range)) continue;
            // Nearest first, a long reach counting as nearer.
            float score = Vector3.Distance(at, frame.Eye) - light.Range * 0.5f;
            int slot;
            if (n < MaxLights) slot = n++;
            else if (score >= _score[MaxLights - 1]) continue;
            else slot = MaxLights - 1;
            for (; slot > 0 && _score[slot - 1] > score; slot--) Copy(frame, slot - 1, slot);
            _score[slot] = score;
            var aim = Vector3.TransformNormal(light.Aim, world);
            aim = aim.LengthSquared() > 1e-12f ? Vector3.Normalize(aim) : Vector3.UnitZ;
            float cut = light.ConeDegrees >= 180f ? -2f : float.Cos(light.ConeDegrees * float.Pi / 180f);
            frame.LightPositions[slot] = Point(at);
            frame.LightAims[slot] = new Vector4(Direction(aim), cut);
            frame.LightColors[slot] = new Vector4(light.Color * level, light.Range);
        }
        frame.LightCount = n;
        // The shader adds up every slot: the empty ones give no light.
        for (int i = n; i < MaxLights; i++) frame.LightColors[i] = new Vector4(0f, 0f, 0f, 1f);
    }

    private void Copy(RenderFrame frame, int from, int to)
    {
        _score[to] = _score[from];
        frame.LightPositions[to] = frame.LightPositions[from];
        frame.LightAims[to] = frame.LightAims[from];
        frame.LightColors[to] = frame.LightColors[from];
    }
}
