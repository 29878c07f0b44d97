using Korvex.Drive.Game;
using Korvex.Media.Ui;
using Korvex.Runtime;
using Korvex.Runtime.Scene;

namespace Korvex.Drive.Content.Scenes;

/// <summary>The launch scene: the start-up loading screen.</summary>
public static class StartupScene
{
    public static void Build(Engine engine)
    {
        var screen = new SceneNode("LoadingUi") { Layer = Layers.Ui };
        var panel = screen.AddChild("LoadingPanel");
        var bar = panel.AddChild("LoadingBar").Attach(new FilledImage { FillAmount = 0f });
        screen.Attach(new LoadingUi { loadingBar = bar });
        engine.Add(screen);
    }
}
