using System.Numerics;
using Raylib_cs;

namespace Korvex.Media.Rendering.Passes;

/// <summary>Shape views: merged by material into one lit batch, and flattened into one shadow batch.</summary>
internal sealed class ShapePass : RenderPass
{
    /// <summary>Segments of round parts in shadows and far away, where a finer outline would not show.</summary>
    private const int LowDetail = 12;

    /// <summary>Parts whose radius is below this share of their distance are drawn with the low detail (some 20 pixels across at 720p).</summary>
    private const float LowDetailSize = 0.03f;

    private readonly DrawList<ShapeView> _shapes = new();
    private readonly ShapeGeometry[] _geometry = new ShapeGeometry[5];
    private readonly ShapeGeometry[] _lowGeometry = new ShapeGeometry[5];
    private readonly ShapeGeometry[] _shadowGeometry = new ShapeGeometry[5];
    private readonly MergedBatch _solid = new(lit: true);
    private readonly MergedBatch _shade = new(lit: false);
    private int _detail = -1;

    public override int Order => 150;

    public int Count => _shapes.Count;

    public void Add(ShapeView shape) => _shapes.Add(shape);

    public void Remove(ShapeView shape) => _shapes.Remove(shape);

    public override void Load(RenderFrame frame)
    {
        BuildGeometry(frame.Graphics.RoundDetail);
        _lowGeometry[(int)ShapeKind.Box] = ShapeGeometry.Box();
        _lowGeometry[(int)ShapeKind.Sphere] = ShapeGeometry.Sphere(LowDetail / 2, LowDetail);
        _lowGeometry[(int)ShapeKind.Cylinder] = ShapeGeometry.Cylinder(LowDetail);
        _lowGeometry[(int)ShapeKind.Capsule] = _lowGeometry[(int)ShapeKind.Cylinder];
        _lowGeometry[(int)ShapeKind.Plane] = ShapeGeometry.Plane();
        for (int i = 0; i < _shadowGeometry.Length; i++) _shadowGeometry[i] = _lowGeometry[i].Welded();
    }

    private void BuildGeometry(int detail)
    {
        _detail = detail;
        _geometry[(int)ShapeKind.Box] = ShapeGeometry.Box();
        _geometry[(int)ShapeKind.Sphere] = ShapeGeometry.Sphere(detail, detail);
        _geometry[(int)ShapeKind.Cylinder] = ShapeGeometry.Cylinder(detail * 2);
        _geometry[(int)ShapeKind.Capsule] = _geometry[(int)ShapeKind.Cylinder];
        _geometry[(int)ShapeKind.Plane] = ShapeGeometry.Plane();
    }

    public override void Opaque(RenderFrame frame)
    {
        if (frame.Graphics.RoundDetail != _detail) BuildGeometry(frame.Graphics.RoundDetail);
        var eye = frame.Eye;
        float distance = frame.Distance;
        int lights = 0;
        bool lamps = frame.LightCount > 0;
        foreach (var s in _shapes.AsSpan())
        {
            if (!s.Visible || s.Color.W <= 0f) continue;
            var world = s.WorldMatrix;
            float r = ViewVolume.Radius(world);
            float reach = distance + r;
            var at = world.Translation;
            if (Vector3.DistanceSquared(at, eye) > reach * reach || !frame.Volume.Sees(at, r))
            {
                frame.ShapesCulled++;
                continue;
            }
            frame.ShapesDrawn++;
            if (lamps) lights |= frame.LightsReaching(at, r);
            bool small = r * r < LowDetailSize * LowDetailSize * Vector3.DistanceSquared(at, eye);
            var color = s.Surface == Surface.Plain ? s.Color : s.Color.On(s.Surface);
            EachPart(_solid, small ? _lowGeometry : _geometry, s, world, Matrix4x4.Identity, color.ToColor(), flat: false);
        }
        RenderFrame.SetColor(ref frame.LitMaterial, Color.White);
        // One batch: lit by every light that reaches any of its shapes.
        var shader = frame.Lit[BitOperations.PopCount((uint)lights)];
        shader.UseLights(frame, lights);
        frame.LitMaterial.Shader = shader.Shader;
        frame.Flush(_solid, frame.LitMaterial);
    }

    /// <summary>Each shape flattened onto the ground along the sun's rays, all in one colour and one batch.</summary>
    public override void Shadows(RenderFrame frame)
    {
        var toGround = frame.ToGround;
        float limit = float.Min(frame.Distance, 150f);
        // How far sideways a shadow falls per metre of height.
        var lean = ShadowLean();
        float leanLength = lean.Length();
        foreach (var s in _shapes.AsSpan())
        {
            if (!s.Visible || !s.CastsShadow || s.Shape == ShapeKind.Plane) continue;
            var world = s.WorldMatrix;
            var at = world.Translation;
            if (world.M42 < -0.01f || Vector3.DistanceSquared(at, frame.Eye) > limit * limit) continue;
            float r = ViewVolume.Radius(world);
            var foot = new Vector3(at.X - lean.X * at.Y, 0f, at.Z - lean.Z * at.Y);
            if (!frame.Volume.Sees(foot, r * (1f + leanLength))) continue;
            EachPart(_shade, _shadowGeometry, s, world, toGround, frame.ShadowColor, flat: true);
        }
        if (_shade.VertexCount == 0) return;
        RenderFrame.SetColor(ref frame.Flat, Color.White);
        frame.Flush(_shade, frame.Flat);
    }

    /// <summary>How far sideways a shadow falls per metre of height.</summary>
    public static Vector3 ShadowLean()
    {
        var d = -Renderer.SunDirection;
        return new Vector3(d.X / d.Y, 0f, d.Z / d.Y);
    }

    /// <summary>Adds a shape's parts to <paramref name="batch"/> (a capsule is a tube with two ball ends), each followed by <paramref name="after"/>.</summary>
    private static void EachPart(MergedBatch batch, ShapeGeometry[] geometry, ShapeView s, Matrix4x4 world, Matrix4x4 after, Color color, bool flat)
    {
        int kind = (int)s.Shape;
        if (s.Shape != ShapeKind.Capsule)
        {
            Add(geometry[kind], world * after);
            return;
        }
        // The unit capsule is scaled by Size, so the parts are laid out in unit space relative to it.
        float diameter = float.Max(1e-4f, s.Size.X), height = float.Max(s.Size.Y, diameter);
        float tube = (height - diameter) / height;
        float ball = diameter / height;
        var node = Matrix4x4.CreateTranslation(s.Offset) * DrawnPose.World(s.Node);
        var size = s.Size;
        var body = Matrix4x4.CreateScale(size.X, size.Y * tube, size.Z) * node;
        Add(geometry[kind], body * after);
        var sphere = geometry[(int)ShapeKind.Sphere];
        var capScale = Matrix4x4.CreateScale(size.X, size.Y * ball, size.Z);
        float end = size.Y * tube / 2f;
        Add(sphere, capScale * Matrix4x4.CreateTranslation(0f, end, 0f) * node * after);
        Add(sphere, capScale * Matrix4x4.CreateTranslation(0f, -end, 0f) * node * after);

        void Add(ShapeGeometry g, Matrix4x4 m)
        {
            if (flat) batch.AddFlattened(g, CoordinateMapping.Transform(m), color);
            else batch.Add(g, CoordinateMapping.Transform(m), color);
        }
    }

    public override void Unload()
    {
        _solid.Dispose();
        _shade.Dispose();
    }
}
