/*
 * Polls the digit keys each frame, writes a pressed one's level to the engine's graphics settings
 * and refreshes the label.
 */
using Korvex.Media.Input;
using Korvex.Media.Rendering;
using Korvex.Media.Ui;
using Korvex.Runtime.Scene;

namespace Korvex.Drive.Showcase;

/// <summary>Keys 0 to 5 set the graphics quality.</summary>
internal sealed class ShowcaseQualityKeys : Component
{
    public Label Text = null!;
    private InputSystem _input = null!;
    private GraphicsSettings _graphics = null!;

    protected override void OnBegin()
    {
        _input = Engine.GetSystem<InputSystem>()!;
        _graphics = GraphicsSettings.Of(Engine)!;
        Show();
    }

    protected override void OnFrame()
    {
        for (int level = 0; level <= GraphicsSettings.MaxQualityLevel; level++)
        {
            // Relies on the digit keys having consecutive values: level 3 tests Digit0 + 3.
            if (!_input.WentDown(Key.Digit0 + level)) continue;
            _graphics.QualityLevel = level;
            Show();
        }
    }

    /// <summary>
    /// Reads the level back from the settings, so OnBegin can show it before any key press.
    /// </summary>
    private void Show() => Text.Text = $"Quality {_graphics.QualityLevel} (keys 0 to 5)";
}
