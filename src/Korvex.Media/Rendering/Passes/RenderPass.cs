using Korvex.Runtime;

namespace Korvex.Media.Rendering.Passes;

/// <summary>
/// One kind of drawable: its live list (kept headless too, as components come and go) and how it
/// is drawn, batch included. The renderer knows no kind by name: it runs every pass of the
/// engine's <see cref="RenderList"/> through the frame's phases in <see cref="Order"/>, so a new
/// kind is a new pass and nothing else.
/// </summary>
internal abstract class RenderPass
{
    /// <summary>Place among the passes within each phase (lower first).</summary>
    public abstract int Order { get; }

    /// <summary>Set by the renderer once it has called <see cref="Load"/>.</summary>
    public bool Loaded { get; set; }

    /// <summary>Once, before the first frame a renderer draws it (never headless).</summary>
    public virtual void Load(RenderFrame frame) { }

    /// <summary>Before anything is drawn: work the shaders' shared settings need (the lights in view).</summary>
    public virtual void Prepare(RenderFrame frame) { }

    /// <summary>Solid parts, depth written.</summary>
    public virtual void Opaque(RenderFrame frame) { }

    /// <summary>Ground shadows when they are on; depth is not written, so a shadow darkens what lies under it.</summary>
    public virtual void Shadows(RenderFrame frame) { }

    /// <summary>Blended parts over the solid scene (marks, smoke, fire, labels).</summary>
    public virtual void Blended(RenderFrame frame) { }

    /// <summary>Frees what <see cref="Load"/> and drawing made on the GPU; the renderer calls it when it goes.</summary>
    public virtual void Unload() { }

    /// <summary>The engine's pass of type <typeparamref name="T"/>, or null without the media systems.</summary>
    public static T? Of<T>(Engine engine) where T : RenderPass, new() => RenderList.Of(engine)?.Pass<T>();
}
