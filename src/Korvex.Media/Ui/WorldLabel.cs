using System.Numerics;
using Korvex.Media.Rendering;
using Korvex.Media.Rendering.Passes;
using Korvex.Runtime.Scene;

namespace Korvex.Media.Ui;

/// <summary>
/// Text standing in the world at its node (name plates). It lies in the node's X–Y plane, reading
/// along +X; with <see cref="FaceCamera"/> it is turned each frame to face the main camera.
/// </summary>
public sealed class WorldLabel : Component
{
    private LabelPass? _pass;

    public string Text { get; set; } = "";

    /// <summary>Height of a line of text in metres.</summary>
    public float Height { get; set; } = 0.5f;

    public Vector4 Color { get; set; } = Colors.White;

    /// <summary>Local offset of the text's centre.</summary>
    public Vector3 Offset { get; set; }

    public bool FaceCamera { get; set; } = true;

    protected override void OnAfterFrame()
    {
        if (!FaceCamera || _pass is null) return;
        var cam = CameraView.Main(Engine);
        if (cam is null) return;
        // Parallel to the camera's image plane, so every plate reads upright and square-on.
        Node.Rotation = cam.Node.Rotation;
    }

    protected override void OnActivated()
    {
        _pass ??= RenderPass.Of<LabelPass>(Engine);
        _pass?.Add(this);
    }

    protected override void OnDeactivated() => _pass?.Remove(this);
}
