/*
 * Builds the launch screen as one UI tree: a backdrop panel with a caption and an empty progress
 * bar, and two components on the root node. The bar has to exist before LoadingUi is attached,
 * because that component receives it as a field. The tree goes to the engine last, once it is
 * complete.
 */
using System.Numerics;
using Korvex.Drive.Ads;
using Korvex.Drive.Game;
using Korvex.Media.Rendering;
using Korvex.Media.Ui;
using Korvex.Runtime;
using Korvex.Runtime.Scene;

namespace Korvex.Drive.Content.Scenes;

/// <summary>The launch scene: the start-up loading screen.</summary>
internal static class StartupScene
{
    public static void Build(Engine engine)
    {
        var screen = new SceneNode("LoadingUi") { Layer = Layers.Ui };
        var panel = TitleScreen.AddPanel(screen, "LoadingPanel", titleY: -60f);
        panel.AddChild("Caption").Attach(new Label
        {
            Text = "Loading",
            FontSize = 22,
            Color = TitleScreen.CaptionColour,
            Rect = UiRect.At(UiRect.Bottom, new Vector2(0f, -118f), new Vector2(600f, 30f)),
        });
        // Starts empty at -80 from the bottom edge, just under the caption, which sits higher at
        // -118.
        var bar = panel.AddChild("LoadingBar").Attach(new FilledImage
        {
            FillAmount = 0f,
            Color = Colors.Rgb(230, 60, 50),
            Rect = UiRect.At(UiRect.Bottom, new Vector2(0f, -80f), new Vector2(600f, 14f)),
        });
        screen.Attach(new LoadingUi { loadingBar = bar });
        screen.Attach(new InitializeAdsManager
        {
            myBannerPosition = BannerPos.Bottom,
            myNimboAppID = "korvex-drive-house",
            myNimboBannerID = "house-banner",
            myNimboIntersID = "house-interstitial",
            myNimboRewardedID = "house-rewarded",
        });
        engine.Add(screen);
    }
}
