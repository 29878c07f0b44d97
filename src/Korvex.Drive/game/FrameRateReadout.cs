using System.Numerics;
using Korvex.Media.Input;
using Korvex.Media.Ui;
using Korvex.Runtime;
using Korvex.Runtime.Scene;

namespace Korvex.Drive.Game;

/// <summary>
/// F2 shows or hides a frame-rate line in every scene (top left, under the scene's own title):
/// frames per second, the mean and the worst frame of the last half second, in real time.
/// </summary>
internal sealed class FrameRateReadout : EngineSystem
{
    public const Key ToggleKey = Key.F2;
    public const string NodeName = "FrameRate";
    public const float WindowSeconds = 0.5f;

    private InputSystem? _input;
    private SceneNode? _node;
    private Label? _label;
    private bool _shown;
    private string _text = "";
    private float _elapsed, _worst;
    private int _frames;

    /// <summary>The line as shown, e.g. "60 fps   16.7 ms   worst 18.2 ms"; empty until the first half second.</summary>
    public string Text => _text;

    public bool Shown => _shown;

    protected override void OnAdded() => _input = Engine.GetSystem<InputSystem>();

    protected override void SceneLoaded(string scene)
    {
        // Made again with every scene, after the scene's own nodes, so it is drawn over them.
        _node = Engine.Create(NodeName);
        _node.Layer = Layers.Ui;
        _node.Shown = _shown;
        _label = _node.Attach(new Label
        {
            FontSize = 18,
            Color = new Vector4(0.75f, 1f, 0.75f, 1f),
            Alignment = TextAlignment.Left,
            Rect = UiRect.At(UiRect.TopLeft, new Vector2(24f, 62f), new Vector2(420f, 24f)),
            Text = _text,
        });
    }

    protected override void AfterFrame()
    {
        if (_input?.WentDown(ToggleKey) == true)
        {
            _shown = !_shown;
            _node?.Shown = _shown;
        }
        float dt = Engine.Clock.UnscaledDelta;
        _elapsed += dt;
        _worst = float.Max(_worst, dt);
        _frames++;
        if (_elapsed < WindowSeconds) return;
        // Only while shown is the text rebuilt: twice a second.
        if (_shown)
            _text = $"{_frames / _elapsed:0} fps   {_elapsed * 1000f / _frames:0.0} ms   worst {_worst * 1000f:0.0} ms";
        if (_label is { IsRemoved: false }) _label.Text = _text;
        (_elapsed, _worst, _frames) = (0f, 0f, 0);
    }
}
