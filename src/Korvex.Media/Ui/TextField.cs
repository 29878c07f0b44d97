using System.Numerics;
using Korvex.Media.Input;
using Korvex.Media.Rendering;

namespace Korvex.Media.Ui;

/// <summary>
/// One line of text input. Clicking it gives it the keyboard with the whole text selected, so
/// typing replaces a prefilled text (Backspace clears it; Left or Right keeps it and types on
/// after it); Enter, a click elsewhere or the field going away confirms the text and raises
/// <see cref="Confirmed"/>.
/// </summary>
public sealed class TextField : Widget
{
    private string _text = "";
    private float _size = 24f;
    private int _max = 64;

    public string Text
    {
        get => _text;
        set => _text = Clip(value ?? "");
    }

    /// <summary>Shown greyed while the field is empty.</summary>
    public string Placeholder { get; set; } = "";

    public float FontSize { get => _size; set => _size = float.IsFinite(value) ? Math.Clamp(value, 6f, 200f) : _size; }

    public int MaxLength
    {
        get => _max;
        set
        {
            _max = Math.Clamp(value, 1, 10_000);
            _text = Clip(_text);
        }
    }

    public Vector4 Color { get; set; } = new(0.97f, 0.97f, 0.98f, 0.95f);

    public Vector4 TextColor { get; set; } = new(0.1f, 0.1f, 0.12f, 1f);

    public bool IsFocused { get; internal set; }

    /// <summary>The whole text is selected: what is typed next replaces it.</summary>
    public bool IsAllSelected { get; private set; }

    public event Action<string>? Confirmed;

    internal override bool TakesPointer => true;
    internal override bool TakesFocus => true;

    internal void FocusGained() => IsAllSelected = _text.Length > 0;

    internal override void FocusLost()
    {
        IsAllSelected = false;
        Confirmed?.Invoke(_text);
    }

    internal override void FocusedFrame(UiSystem ui)
    {
        var input = ui.Input;
        if (input is null) return;
        var typed = input.TypedText;
        if (IsAllSelected)
        {
            if (input.WentDown(Key.Backspace) || input.WentDown(Key.Delete) || typed.Length > 0) _text = "";
            else if (input.WentDown(Key.Left) || input.WentDown(Key.Right)) IsAllSelected = false;
            if (_text.Length == 0) IsAllSelected = false;
        }
        else if (input.WentDown(Key.Backspace) && _text.Length > 0) _text = _text[..^1];
        if (typed.Length > 0) _text = Clip(_text + typed.ToString());
        if (input.WentDown(Key.Enter)) ui.Blur();
    }

    private string Clip(string s) => s.Length <= _max ? s : s[.._max];
}
