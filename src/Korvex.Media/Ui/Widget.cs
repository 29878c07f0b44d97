using System.Numerics;
using Korvex.Runtime.Scene;

namespace Korvex.Media.Ui;

/// <summary>
/// A screen-space element laid out by the <see cref="UiSystem"/> inside its nearest ancestor
/// widget (or the window). Only active widgets, on nodes shown in their tree, are laid out, drawn
/// and hit; later widgets in the tree are drawn over earlier ones and take the pointer first.
/// </summary>
public abstract class Widget : Component
{
    private UiRect _rect = UiRect.Fill;
    private UiSystem? _ui;

    public UiRect Rect
    {
        get => _rect;
        set
        {
            if (_rect == value) return;
            _rect = value;
            _ui?.Invalidate();
        }
    }

    /// <summary>The chain of nodes above this one when it was last laid out, to notice a move.</summary>
    internal int LaidOutAncestry;

    /// <summary>Where the widget was laid out this frame, in window pixels.</summary>
    public Rect ScreenRect { get; internal set; }

    /// <summary>Takes the pointer (buttons, fields, controls); a panel does not unless it blocks what is behind it.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>The pointer went down on it and has not been released.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>Takes pointer presses at all.</summary>
    internal virtual bool TakesPointer => false;

    /// <summary>Keeps keyboard focus when pressed.</summary>
    internal virtual bool TakesFocus => false;

    internal virtual void PointerPressed(Vector2 at) { }

    internal virtual void PointerDragged(Vector2 at) { }

    /// <summary>The press ended; <paramref name="inside"/> = released over the widget, which is a click.</summary>
    internal virtual void PointerReleased(Vector2 at, bool inside) { }

    internal virtual void FocusLost() { }

    internal virtual void FocusedFrame(UiSystem ui) { }

    /// <summary>Widgets register with the UI so that layout walks only them.</summary>
    protected sealed override void OnActivated()
    {
        _ui ??= Engine.GetSystem<UiSystem>();
        _ui?.Register(this);
    }

    protected sealed override void OnDeactivated()
    {
        _ui?.Unregister(this);
        Deactivated();
    }

    private protected virtual void Deactivated() { }
}
