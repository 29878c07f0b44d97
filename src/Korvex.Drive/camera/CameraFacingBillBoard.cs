using Korvex.Media.Rendering;
using Korvex.Runtime.Scene;

namespace Korvex.Drive.Camera;

/// <summary>
/// Keeps a name plate parallel to the scene camera's image plane, so it reads square-on from
/// wherever the camera looks.
/// </summary>
internal sealed class CameraFacingBillBoard : Component
{
    public CameraView? m_Camera;

    protected override void OnBegin() => m_Camera = Engine.Find("SceneCamera")?.Get<CameraView>();

    protected override void OnAfterFrame()
    {
        if (m_Camera is not { IsRemoved: false } camera) return;
        var view = camera.Node;
        Node.LookAt(Node.Position + view.Forward, view.Up);
    }
}
