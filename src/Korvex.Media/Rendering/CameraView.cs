using Korvex.Runtime;
using Korvex.Runtime.Scene;

namespace Korvex.Media.Rendering;

/// <summary>A camera on its node: it looks along the node's forward (+Z) with the node's up.</summary>
public sealed class CameraView : Component
{
    public const string MainCameraTag = "MainCamera";

    private RenderList? _list;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float Near { get; set; } = 0.1f;

    public float Far { get; set; } = 1000f;

    /// <summary>The main camera: the first active camera tagged "MainCamera", else the first active one.</summary>
    public static CameraView? Main(Engine engine)
    {
        if (RenderList.Of(engine)?.Cameras is not { } cameras) return null;
        for (int i = 0; i < cameras.Count; i++)
            if (cameras[i].Node.Tag == MainCameraTag) return cameras[i];
        return cameras.Count > 0 ? cameras[0] : null;
    }

    protected override void OnActivated()
    {
        _list ??= RenderList.Of(Engine);
        _list?.Cameras.Add(this);
    }

    protected override void OnDeactivated() => _list?.Cameras.Remove(this);
}
