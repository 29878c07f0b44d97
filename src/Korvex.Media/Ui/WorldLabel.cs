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

    /// <summary>
    /// Largest share of the view's height a line of the text may fill: nearer the camera it fades,
    /// and it is gone by half as large again, so a label right beside or in front of the lens never
    /// covers the view. 0 draws it at any size.
    /// </summary>
    public float MostOfView { get; set; }

    /// <summary>How much of the label shows, 0 to 1, with its centre <paramref name="distance"/> metres from a camera whose view is <paramref name="fieldOfView"/> degrees high.</summary>
    public float Visibility(float distance, float fieldOfView)
    {
        if (!(MostOfView > 0f)) return 1f;
        float viewHeight = 2f * float.Max(distance, 0f) * float.Tan(float.Clamp(fieldOfView, 1f, 179f) * (float.Pi / 360f));
        if (!(viewHeight > 0f)) return 0f;
        float share = Height / viewHeight;
        return float.Clamp((1.5f * MostOfView - share) / (0.5f * MostOfView), 0f, 1f);
    }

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
