using System.Numerics;
using Korvex.Media.Rendering.Passes;
using Korvex.Runtime.Scene;

namespace Korvex.Media.Rendering;

/// <summary>
/// A light on its node that brightens lit surfaces nearby: all round, or a cone along the node's
/// forward (+Z) turned by <see cref="Aim"/>. The renderer lights each frame with the lights
/// nearest the camera (<see cref="Passes.LightPass.MaxLights"/> of them).
/// </summary>
public sealed class LightView : Component
{
    private LightPass? _pass;

    /// <summary>Colour times brightness (1 is about full sun on a face turned to it, close in).</summary>
    public Vector3 Color { get; set; } = new(1f, 0.9f, 0.7f);

    /// <summary>Metres at which the light has faded to nothing.</summary>
    public float Range { get; set; } = 12f;

    /// <summary>Half the cone's angle in degrees; 180 or more lights all round.</summary>
    public float ConeDegrees { get; set; } = 180f;

    /// <summary>Where the cone points, in the node's frame.</summary>
    public Vector3 Aim { get; set; } = new(0f, 0f, 1f);

    /// <summary>Position in the node's frame.</summary>
    public Vector3 Offset { get; set; }

    /// <summary>A street lamp: it burns only as bright as the time of day's lamp level (off by day).</summary>
    public bool AfterDarkOnly { get; set; }

    protected override void OnActivated()
    {
        _pass ??= RenderPass.Of<LightPass>(Engine);
        _pass?.Add(this);
    }

    protected override void OnDeactivated() => _pass?.Remove(this);
}
