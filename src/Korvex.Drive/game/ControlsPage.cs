using System.Numerics;
using System.Text;
using Korvex.Media.Input;
using Korvex.Media.Rendering;
using Korvex.Media.Ui;
using Korvex.Runtime.Scene;
using Korvex.Drive.Shared;

namespace Korvex.Drive.Game;

/// <summary>
/// The controls page, reached from the menu's settings page: one row per driving and on-foot
/// control with two key cells and a gamepad cell. Clicking a cell listens for the next key or
/// gamepad control and binds it; Escape cancels, Delete clears the cell. Changes apply at once
/// and the attached bindings file saves them.
/// </summary>
internal sealed class ControlsPage : Component
{
    public const int Columns = 3, PadColumn = 2;
    public const Key ClearKey = Key.Delete;

    public const string IdleHint = "Click a binding to change it.";
    public const string ListeningHint = "Press a key or gamepad control.   Escape cancels, Delete clears.";
    public const string ListeningText = "press...";
    public const string EmptyText = "-";

    public static readonly Vector4 CellColour = Colors.Rgb(50, 90, 150);
    public static readonly Vector4 ListeningColour = Colors.Rgb(200, 140, 30);

    /// <summary>Set by the scene: the menu whose pages this one sits beside, and this page's panel.</summary>
    public GUIScript? menu;
    public SceneNode? panel;
    public Label? hint;
    public List<ControlRow> rows = new();

    /// <summary>Row by row, <see cref="Columns"/> cells each; null where a row has no such cell.</summary>
    public List<Button?> cells = new();

    private InputSystem? _input;
    private int _listening = -1;

    /// <summary>The cell waiting for a key, or −1.</summary>
    public int Listening => _listening;

    protected override void OnCreated()
    {
        _input = Engine.GetSystem<InputSystem>();
        if (_input is not null) DriveActions.Declare(_input);
        Refresh();
    }

    // ---- Handlers ------------------------------------------------------------------------------

    /// <summary>Hides the menu's pages and shows this one.</summary>
    public void ControlsBtn()
    {
        if (menu is not null)
            foreach (var p in menu.panels) p.Shown = false;
        panel?.Shown = true;
        Refresh();
    }

    public void BackBtn()
    {
        StopListening();
        panel?.Shown = false;
        menu?.SettingBtn();
    }

    public void ResetBtn()
    {
        StopListening();
        _input?.ResetBindings();
        Refresh();
    }

    /// <summary>Listens for a binding of cell <paramref name="cell"/> (row × <see cref="Columns"/> + column).</summary>
    public void Listen(int cell)
    {
        if (_input is null || cell < 0 || cell >= cells.Count || cells[cell] is null) return;
        _listening = cell;
        _input.StartCapture();
        Refresh();
    }

    // ---- Capture -------------------------------------------------------------------------------

    protected override void OnFrame()
    {
        if (_listening < 0 || _input is null) return;
        switch (_input.Capture)
        {
            case CaptureState.Captured:
                if (Bind(_listening, _input.Captured)) StopListening();
                else _input.StartCapture(); // not for this cell: keep waiting
                break;
            case CaptureState.Cancelled:
            case CaptureState.Idle:
                StopListening();
                break;
        }
    }

    private void StopListening()
    {
        if (_listening < 0) return;
        _listening = -1;
        _input?.EndCapture();
        Refresh();
    }

    /// <summary>Binds what was caught to the cell; false when it does not fit there.</summary>
    private bool Bind(int cell, CapturedInput caught)
    {
        var row = rows[cell / Columns];
        int column = cell % Columns;
        bool clear = caught.Key == ClearKey;
        if (column == PadColumn)
        {
            if (caught.Key != Key.None && !clear) return false;
            // A stick feeds both ways; on a negative row it would turn its own direction round.
            if (row.Kind == ControlRowKind.AxisNegative && TwoWay(caught.Gamepad)) return false;
            SetPad(row, clear ? GamepadInput.None : caught.Gamepad);
            return true;
        }
        if (caught.Key == Key.None) return false;
        var keys = KeysOf(row);
        var slots = new List<Key>(keys);
        while (slots.Count < PadColumn) slots.Add(Key.None);
        slots[column] = clear ? Key.None : caught.Key;
        for (int k = 0; k < slots.Count; k++)
            if (k != column && slots[k] == caught.Key) slots[k] = Key.None;
        SetKeys(row, slots.Where(k => k != Key.None).ToArray());
        return true;
    }

    private static bool TwoWay(GamepadInput pad) =>
        pad is GamepadInput.LeftStickX or GamepadInput.LeftStickY or GamepadInput.RightStickX or GamepadInput.RightStickY;

    // ---- Bindings of a row ---------------------------------------------------------------------

    private Key[] KeysOf(ControlRow row) => row.Kind switch
    {
        ControlRowKind.AxisPositive => _input!.GetAxisBinding(row.Name).PositiveKeys,
        ControlRowKind.AxisNegative => _input!.GetAxisBinding(row.Name).NegativeKeys,
        ControlRowKind.Action => _input!.Action(row.Name).Binding.Keys,
        _ => [],
    };

    private GamepadInput PadOf(ControlRow row) => row.Kind switch
    {
        ControlRowKind.AxisPositive => _input!.GetAxisBinding(row.Name).GamepadPositive,
        ControlRowKind.AxisNegative => _input!.GetAxisBinding(row.Name).GamepadNegative,
        ControlRowKind.AxisAlso => _input!.GetAxisBinding(row.Name).GamepadAlso,
        _ => _input!.Action(row.Name).Binding.Gamepad,
    };

    private void SetKeys(ControlRow row, Key[] keys)
    {
        var input = _input!;
        if (row.Kind == ControlRowKind.Action)
        {
            input.SetActionBinding(input.Action(row.Name).Binding with { Keys = keys });
            return;
        }
        var axis = input.GetAxisBinding(row.Name);
        input.SetAxisBinding(row.Kind == ControlRowKind.AxisPositive ? axis with { PositiveKeys = keys } : axis with { NegativeKeys = keys });
    }

    private void SetPad(ControlRow row, GamepadInput pad)
    {
        var input = _input!;
        if (row.Kind == ControlRowKind.Action)
        {
            input.SetActionBinding(input.Action(row.Name).Binding with { Gamepad = pad });
            return;
        }
        var axis = input.GetAxisBinding(row.Name);
        input.SetAxisBinding(row.Kind switch
        {
            ControlRowKind.AxisPositive => axis with { GamepadPositive = pad },
            ControlRowKind.AxisNegative => axis with { GamepadNegative = pad },
            _ => axis with { GamepadAlso = pad },
        });
    }

    // ---- Texts ---------------------------------------------------------------------------------

    /// <summary>Rewrites the cells' texts; only on a change, never per frame.</summary>
    private void Refresh()
    {
        if (_input is null) return;
        hint?.Text = _listening >= 0 ? ListeningHint : IdleHint;
        for (int r = 0; r < rows.Count; r++)
        {
            var keys = rows[r].HasKeys ? KeysOf(rows[r]) : [];
            for (int c = 0; c < Columns; c++)
            {
                int cell = r * Columns + c;
                if (cell >= cells.Count || cells[cell] is not { } button) continue;
                button.Color = cell == _listening ? ListeningColour : CellColour;
                button.Text = cell == _listening ? ListeningText
                    : c == PadColumn ? PadText(PadOf(rows[r]))
                    : c < keys.Length ? KeyText(keys[c]) : EmptyText;
            }
        }
    }

    /// <summary>What a player reads on the key cap.</summary>
    public static string KeyText(Key key) => key switch
    {
        >= Key.Digit0 and <= Key.Digit9 => ((char)('0' + (key - Key.Digit0))).ToString(),
        Key.Up or Key.Down or Key.Left or Key.Right => $"{key} arrow",
        Key.Escape => "Esc",
        Key.LeftControl => "Left Ctrl",
        Key.RightControl => "Right Ctrl",
        _ => Words(key.ToString()),
    };

    public static string PadText(GamepadInput pad) => pad == GamepadInput.None ? EmptyText : Words(pad.ToString());

    /// <summary>"LeftStickPress" reads "Left stick press"; a lone capital stays one ("Left stick X").</summary>
    private static string Words(string name)
    {
        var text = new StringBuilder(name.Length + 4);
        for (int i = 0; i < name.Length; i++)
        {
            char c = name[i];
            if (i > 0 && char.IsUpper(c))
            {
                text.Append(' ');
                bool lone = i + 1 == name.Length || char.IsUpper(name[i + 1]);
                text.Append(lone ? c : char.ToLowerInvariant(c));
            }
            else text.Append(c);
        }
        return text.ToString();
    }
}
