using Korvex.Media.Ui;
using Korvex.Runtime.Scene;
using Korvex.Runtime.Timing;
using Korvex.Drive.Shared;

namespace Korvex.Drive.Game;

/// <summary>The start-up loading screen: fills its bar every frame and loads the main menu.</summary>
internal sealed class LoadingUi : Component
{
    public FilledImage? loadingBar;

    protected override void OnCreated() => StartRoutine(splashLoading());

    protected override void OnFrame()
    {
        if (loadingBar is not null) loadingBar.FillAmount += 0.01f;
    }

    private IEnumerable<Wait> splashLoading() => LoadingRoutine.Run(Engine, loadingBar, SceneNames.MainUI);
}
