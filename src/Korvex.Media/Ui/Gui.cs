namespace Korvex.Media.Ui;

/// <summary>
/// Immediate-mode controls for code that wants a button without building widgets: call it from a
/// component's frame callback every frame the button should exist; it returns true in the frame
/// it is clicked.
/// </summary>
public static class Gui
{
    /// <summary>A button at <paramref name="box"/> in reference pixels from the window's top left (scaled with the window).</summary>
    public static bool Button(Rect box, string text)
    {
        var ui = UiSystem.Current;
        if (ui is null) return false;
        float s = ui.Scale;
        return ui.ImmediateButton(new Rect(box.X * s, box.Y * s, box.Width * s, box.Height * s), text);
    }

    /// <summary>A button laid out like a widget inside the window.</summary>
    public static bool Button(UiRect rect, string text)
    {
        var ui = UiSystem.Current;
        if (ui is null) return false;
        return ui.ImmediateButton(rect.Resolve(new Rect(0f, 0f, ui.ScreenSize.X, ui.ScreenSize.Y), ui.Scale), text);
    }
}
