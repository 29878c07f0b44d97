using System.Numerics;
using Korvex.Media.Input;
using Korvex.Media.Rendering;
using Korvex.Media.Rendering.Meshes;
using Korvex.Runtime.Scene;

namespace Korvex.Drive.Traffic;

/// <summary>
/// Development view of the traffic graph over the town, switched with F3: an arrow along every
/// link, a marker on every waypoint (red where cars stop) and on every spawn point (blue), and the
/// traffic cars' sensor rays.
/// </summary>
internal sealed class TrafficGraphView : Component
{
    public const Key ToggleKey = Key.F3;

    private const float Y = 0.08f;

    private static readonly Vector4 LinkColor = Colors.Rgb(255, 214, 40);
    private static readonly Vector4 StopColor = Colors.Rgb(230, 40, 40);
    private static readonly Vector4 SpawnColor = Colors.Rgb(40, 120, 255);

    public TrafficGraphInfo? Graph;

    /// <summary>Shows the view from the first frame (development scenes).</summary>
    public bool ShowAtStart;

    /// <summary>Whether the view is shown; off at first.</summary>
    public bool Shown { get; private set; }

    private MeshView? _view;
    private InputSystem? _input;

    protected override void OnCreated()
    {
        if (Graph is null) return;
        _view = Node.Attach(new MeshView { Mesh = Draw(Graph), CastsShadow = false, Visible = false });
    }

    protected override void OnBegin() => _input = Engine.GetSystem<InputSystem>();

    protected override void OnFrame()
    {
        if (ShowAtStart)
        {
            // By the first frame the spawner has placed the cars, whose sensors show too.
            ShowAtStart = false;
            Show(true);
        }
        if (_input is not null && _input.WentDown(ToggleKey)) Show(!Shown);
    }

    public void Show(bool on)
    {
        Shown = on;
        if (_view is not null) _view.Visible = on;
        foreach (var car in Engine.FindAll<Server_Vehicle_TrafficHandler>()) car.ShowSensors = on;
    }

    public static MeshData Draw(TrafficGraphInfo graph)
    {
        var to = new MeshBuilder();
        foreach (var node in graph.Nodes)
        {
            var a = Flat(node.Position);
            to.Color = node.Stop ? StopColor : LinkColor;
            Square(to, a, node.Stop ? 0.7f : 0.4f);
            to.Color = LinkColor;
            foreach (int next in node.Next) Arrow(to, a, Flat(graph.Nodes[next].Position));
        }
        to.Color = SpawnColor;
        foreach (var spawn in graph.Spawns)
        {
            var at = Flat(spawn.Position);
            Square(to, at, 0.9f);
            float h = spawn.Heading * (float.Pi / 180f);
            Arrow(to, at, at + new Vector3(float.Sin(h), 0f, float.Cos(h)) * 3f);
        }
        return to.Build();
    }

    private static Vector3 Flat(Vector3 p) => new(p.X, Y, p.Z);

    private static void Square(MeshBuilder to, Vector3 c, float half) =>
        to.Quad(c + new Vector3(-half, 0.01f, half), c + new Vector3(half, 0.01f, half), c + new Vector3(half, 0.01f, -half), c + new Vector3(-half, 0.01f, -half));

    /// <summary>A thin strip from a to b ending in a head short of b.</summary>
    private static void Arrow(MeshBuilder to, Vector3 a, Vector3 b)
    {
        var d = b - a;
        float length = d.Length();
        if (length < 1f) return;
        d /= length;
        var side = new Vector3(d.Z, 0f, -d.X);
        var tip = b - d * 0.6f;
        var neck = tip - d * 1.2f;
        const float w = 0.09f;
        to.Quad(a + side * w, a - side * w, neck - side * w, neck + side * w);
        to.Triangle(neck + side * 0.45f, neck - side * 0.45f, tip);
    }
}
