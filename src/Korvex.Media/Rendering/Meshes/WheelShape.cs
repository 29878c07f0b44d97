using System.Numerics;

namespace Korvex.Media.Rendering.Meshes;

/// <summary>
/// A road wheel about the X axis, centred on the origin, its outer face towards +X: a tyre with
/// rounded shoulders, a dished rim with spokes and a hub, in one mesh so a wheel is one draw.
/// </summary>
public static class WheelShape
{
    /// <param name="spokes">Spokes of the rim; 0 gives a plain disc with a hub cap.</param>
    /// <param name="rimShare">Rim radius as a share of the tyre's radius.</param>
    public static MeshData Build(float radius, float width, int spokes, float rimShare, Vector4 tyreColor, Vector4 rimColor, int segments = 18)
    {
        var to = new MeshBuilder();
        float h = width / 2f, rim = radius * rimShare, shoulder = float.Min(radius * 0.12f, h * 0.5f);

        to.Color = tyreColor;
        Revolve.Add(to, new Vector2[]
        {
            new(h - 0.01f, rim), new(h, radius - shoulder), new(h - shoulder * 0.6f, radius), new(-h + shoulder * 0.6f, radius),
            new(-h, radius - shoulder), new(-h + 0.01f, rim),
        }.Reverse().ToArray(), segments);
        // The hidden back of the rim, so nothing can be seen through the wheel.
        Revolve.Add(to, new Vector2[] { new(-h + 0.02f, 0f), new(-h + 0.01f, rim) }, segments);

        to.Color = rimColor * new Vector4(0.55f, 0.55f, 0.55f, 1f);
        float face = h - 0.015f, dish = h - 0.07f;
        // The rim lip, then the well the spokes stand in.
        Revolve.Add(to, new Vector2[] { new(face, rim), new(face, rim * 0.92f), new(dish, rim * 0.86f), new(dish, 0f) }, segments);

        to.Color = rimColor;
        Revolve.Add(to, new Vector2[] { new(face + 0.005f, rim), new(face + 0.005f, rim * 0.93f) }, segments);
        if (spokes <= 0)
            Revolve.Add(to, new Vector2[] { new(dish + 0.01f, rim * 0.85f), new(face - 0.01f, rim * 0.6f), new(face, 0f) }, segments);
        else
        {
            float spokeWidth = float.Clamp(rim * 1.6f / spokes, 0.02f, rim * 0.35f);
            var saved = to.Transform;
            for (int s = 0; s < spokes; s++)
            {
                var turn = Matrix4x4.CreateRotationX(s * float.Tau / spokes);
                to.Transform = turn * saved;
                Extrusion.Box(to, new Vector3(dish, rim * 0.18f, -spokeWidth / 2f), new Vector3(face - 0.01f, rim * 0.9f, spokeWidth / 2f));
            }
            to.Transform = saved;
            Revolve.Add(to, new Vector2[] { new(dish, rim * 0.28f), new(face, rim * 0.24f), new(face + 0.01f, 0f) }, segments);
        }
        return to.Build();
    }
}
