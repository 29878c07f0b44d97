using System.Numerics;
using Korvex.Media.Input;
using Korvex.Runtime;
using Korvex.Runtime.Scene;

namespace Korvex.Media.Ui;

/// <summary>
/// Lays out the active widgets at the start of every frame (only when one was added, removed,
/// moved or resized, or the window changed: widgets register themselves), scaled from the reference resolution
/// to the window, and feeds them the pointer and keyboard: a press and release over the same
/// widget is a click; a pressed text field takes the keyboard until Enter or a press elsewhere.
/// Works the same headless, where the pointer comes from scripted input.
/// </summary>
public sealed class UiSystem : EngineSystem
{
    public static readonly Vector2 ReferenceResolution = new(1280f, 720f);

    [ThreadStatic] private static UiSystem? _current;

    private readonly List<Widget> _widgets = new();
    private readonly List<Widget> _registered = new();
    private readonly HashSet<SceneNode> _widgetRoots = new(ReferenceEqualityComparer.Instance);
    private bool _dirty = true;
    private Vector2 _laidOutFor;
    private readonly List<ImmediateDraw> _immediate = new();
    private Widget? _pressed;
    private Widget? _focused;
    private int _immediatePressed;
    private Vector2 _screen = ReferenceResolution;

    internal readonly record struct ImmediateDraw(Rect Box, string Text, bool Hot);

    /// <summary>The window size in pixels; set by the window host, the reference resolution headless.</summary>
    public Vector2 ScreenSize
    {
        get => _screen;
        set => _screen = new Vector2(float.Max(1f, value.X), float.Max(1f, value.Y));
    }

    /// <summary>Window pixels per reference pixel: the window's size relative to the reference, by its tighter side.</summary>
    public float Scale => float.Min(_screen.X / ReferenceResolution.X, _screen.Y / ReferenceResolution.Y);

    internal InputSystem? Input { get; private set; }

    /// <summary>Active widgets in drawing order (back to front), as laid out this frame.</summary>
    public IReadOnlyList<Widget> Widgets => _widgets;

    internal IReadOnlyList<ImmediateDraw> ImmediateButtons => _immediate;

    public Widget? Focused => _focused;

    /// <summary>The UI of the engine whose frame is running on this thread (for <see cref="Gui"/>).</summary>
    internal static UiSystem? Current => _current;

    protected override void OnAdded() => Input = Engine.GetSystem<InputSystem>();

    protected override void FrameStart()
    {
        _current = this;
        Input ??= Engine.GetSystem<InputSystem>();
        _immediate.Clear();
        Layout();
        if (_focused is not null && !_focused.IsActive) Blur();
        if (_pressed is not null && !_pressed.IsActive)
        {
            // Hidden while held: the press ends without a click.
            _pressed.IsPressed = false;
            _pressed = null;
        }
        if (Input is { } input) Point(input);
        _focused?.FocusedFrame(this);
    }

    /// <summary>Again before drawing, so widgets moved, shown or hidden this frame are drawn where they now are.</summary>
    protected override void AfterFrame() => Layout();

    protected override void FrameEnd()
    {
        if (_current == this) _current = null;
    }

    /// <summary>Takes the keyboard from the focused widget (a text field confirms).</summary>
    public void Blur()
    {
        var f = _focused;
        if (f is null) return;
        _focused = null;
        if (f is TextField tf) tf.IsFocused = false;
        f.FocusLost();
    }

    /// <summary>Gives <paramref name="widget"/> the keyboard.</summary>
    public void Focus(Widget widget)
    {
        if (_focused == widget) return;
        Blur();
        _focused = widget;
        if (widget is TextField tf)
        {
            tf.IsFocused = true;
            tf.FocusGained();
        }
    }

    /// <summary>The front-most widget under <paramref name="at"/> that takes the pointer.</summary>
    public Widget? HitTest(Vector2 at)
    {
        for (int i = _widgets.Count - 1; i >= 0; i--)
        {
            var w = _widgets[i];
            if (w.TakesPointer && w.Interactable && w.ScreenRect.Contains(at)) return w;
        }
        return null;
    }

    private void Point(InputSystem input)
    {
        var at = input.PointerPosition;
        if (input.PointerWentDown)
        {
            var hit = HitTest(at);
            if (hit is not null && hit.TakesFocus) Focus(hit);
            else Blur();
            if (hit is not null)
            {
                _pressed = hit;
                hit.IsPressed = true;
                hit.PointerPressed(at);
            }
        }
        else if (_pressed is not null && input.PointerHeld)
        {
            _pressed.PointerDragged(at);
        }
        if (input.PointerWentUp && _pressed is { } p)
        {
            _pressed = null;
            p.IsPressed = false;
            p.PointerReleased(at, p.ScreenRect.Contains(at));
        }
    }

    // ---- Layout ---------------------------------------------------------------------------

    internal void Register(Widget w)
    {
        if (!_registered.Contains(w)) _registered.Add(w);
        _dirty = true;
    }

    internal void Unregister(Widget w)
    {
        _registered.Remove(w);
        _dirty = true;
    }

    /// <summary>Something a layout depends on changed: lay out again before it is used.</summary>
    internal void Invalidate() => _dirty = true;

    private void Layout()
    {
        if (!_dirty && _laidOutFor == _screen && !AnyMoved()) return;
        _dirty = false;
        _laidOutFor = _screen;
        _widgets.Clear();
        _widgetRoots.Clear();
        for (int i = 0; i < _registered.Count; i++)
        {
            var w = _registered[i];
            w.LaidOutAncestry = Ancestry(w.Node);
            var top = w.Node;
            while (top.Parent is { } p) top = p;
            _widgetRoots.Add(top);
        }
        if (_widgetRoots.Count == 0) return;
        var window = new Rect(0f, 0f, _screen.X, _screen.Y);
        float scale = Scale;
        // Walked in scene order, for drawing order, but only the trees that hold widgets.
        var roots = Engine.Roots;
        for (int i = 0; i < roots.Count; i++)
            if (_widgetRoots.Contains(roots[i])) Visit(roots[i], window, scale);
    }

    private bool AnyMoved()
    {
        for (int i = 0; i < _registered.Count; i++)
            if (_registered[i].LaidOutAncestry != Ancestry(_registered[i].Node)) return true;
        return false;
    }

    /// <summary>Identifies the chain of nodes from <paramref name="node"/> up to its root.</summary>
    private static int Ancestry(SceneNode node)
    {
        int h = 17;
        for (SceneNode? n = node; n is not null; n = n.Parent) h = h * 31 + System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(n);
        return h;
    }

    private void Visit(SceneNode node, Rect parent, float scale)
    {
        if (!node.ShownInTree) return;
        var inner = parent;
        bool placed = false;
        var comps = node.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Widget w || !w.IsActive) continue;
            w.ScreenRect = w.Rect.Resolve(parent, scale);
            _widgets.Add(w);
            // Children lay out inside the node's first widget.
            if (!placed) { inner = w.ScreenRect; placed = true; }
        }
        var children = node.Children;
        for (int i = 0; i < children.Count; i++) Visit(children[i], inner, scale);
    }

    // ---- Immediate-mode buttons -------------------------------------------------------------

    internal bool ImmediateButton(Rect box, string text)
    {
        var input = Input;
        bool over = input is not null && box.Contains(input.PointerPosition);
        int id = HashCode.Combine(box, text);
        bool clicked = false;
        if (input is not null)
        {
            if (input.PointerWentDown && over && HitTest(input.PointerPosition) is null) _immediatePressed = id;
            if (input.PointerWentUp && _immediatePressed == id)
            {
                clicked = over;
                _immediatePressed = 0;
            }
        }
        _immediate.Add(new ImmediateDraw(box, text, over && (input?.PointerHeld ?? false)));
        return clicked;
    }
}
