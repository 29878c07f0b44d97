using System.Numerics;
using Korvex.Media.Rendering;
using Korvex.Media.Ui;
using Korvex.Runtime.Scene;

namespace Korvex.Ads;

/// <summary>The widgets of one advert on screen: a banner strip or a full-window card with its countdown and close button.</summary>
internal sealed class AdOverlay
{
    private static readonly Vector4 Shade = new(0.02f, 0.03f, 0.05f, 0.92f);
    private static readonly Vector4 Muted = Colors.Rgb(205, 212, 225);

    /// <summary>Every full-window card's corners, a plain card or one that can be clicked through alike.</summary>
    public const float CardRoundness = 0.06f;

    private AdOverlay(SceneNode root) => Root = root;

    /// <summary>
    /// Parent of every widget built here. AdService adds and removes this node alone, so a widget
    /// hung elsewhere would stay behind when the advert closes.
    /// </summary>
    public SceneNode Root { get; }

    public Label? Countdown { get; private init; }

    public Button? CloseButton { get; private init; }

    /// <summary>
    /// Null for interstitials as well as banners; only a card built with withProgress has a bar to
    /// fill.
    /// </summary>
    public FilledImage? Progress { get; private init; }

    /// <summary>Whole seconds last written into <see cref="Countdown"/>, so the text is rebuilt only when it changes.</summary>
    public int ShownSeconds = -1;

    public static AdOverlay Banner(HouseAdvert card, BannerPlacement placement)
    {
        var root = new SceneNode("AdBanner") { Layer = Layers.Ui };
        var anchor = placement == BannerPlacement.Top ? UiRect.Top : UiRect.Bottom;
        var strip = root.AddChild("Strip");
        strip.Attach(new Panel { Color = card.Color, Roundness = 0.2f, BlocksPointer = true, Rect = UiRect.At(anchor, Vector2.Zero, BannerView.StandardSize) });
        strip.AddChild("Tag").Attach(new Label { Text = "AD", FontSize = 12f, Color = Muted, Alignment = TextAlignment.Left, Rect = UiRect.At(UiRect.TopLeft, new Vector2(6f, 3f), new Vector2(30f, 14f)) });
        strip.AddChild("Title").Attach(new Label { Text = card.Title, FontSize = 18f, Rect = UiRect.At(UiRect.Top, new Vector2(0f, 5f), new Vector2(300f, 22f)) });
        strip.AddChild("Line").Attach(new Label { Text = card.Line, FontSize = 14f, Color = Muted, Rect = UiRect.At(UiRect.Bottom, new Vector2(0f, -5f), new Vector2(300f, 18f)) });
        return new AdOverlay(root);
    }

    /// <summary>A card over the whole window that takes every click; <paramref name="withProgress"/> adds the video's bar.</summary>
    public static AdOverlay FullWindow(HouseAdvert card, string kind, bool withProgress, Action close, Action? follow)
    {
        var root = new SceneNode("AdFullWindow") { Layer = Layers.Ui };
        root.Attach(new Panel { Color = Shade, Roundness = 0f, BlocksPointer = true });
        var body = root.AddChild("Card");
        var size = new Vector2(760f, 420f);
        if (follow is null) body.Attach(new Panel { Color = card.Color, Roundness = CardRoundness, BlocksPointer = true, Rect = UiRect.At(UiRect.Center, Vector2.Zero, size) });
        else body.Attach(new Button { Color = card.Color, Roundness = CardRoundness, Rect = UiRect.At(UiRect.Center, Vector2.Zero, size) }).Bind(follow);
        body.AddChild("Kind").Attach(new Label { Text = kind, FontSize = 16f, Color = Muted, Alignment = TextAlignment.Left, Rect = UiRect.At(UiRect.TopLeft, new Vector2(24f, 18f), new Vector2(300f, 22f)) });
        body.AddChild("Title").Attach(new Label { Text = card.Title, FontSize = 48f, Rect = UiRect.At(UiRect.Center, new Vector2(0f, -50f), new Vector2(720f, 64f)) });
        body.AddChild("Line").Attach(new Label { Text = card.Line, FontSize = 24f, Color = Muted, Rect = UiRect.At(UiRect.Center, new Vector2(0f, 20f), new Vector2(720f, 34f)) });
        FilledImage? progress = null;
        if (withProgress)
            progress = body.AddChild("Progress").Attach(new FilledImage { Color = Colors.Rgb(250, 200, 60), Rect = UiRect.At(UiRect.Bottom, new Vector2(0f, -96f), new Vector2(600f, 12f)) });
        var countdown = body.AddChild("Countdown").Attach(new Label { FontSize = 20f, Color = Muted, Rect = UiRect.At(UiRect.Bottom, new Vector2(0f, -54f), new Vector2(600f, 28f)) });
        var button = root.AddChild("Close").Attach(new Button
        {
            Text = "Close", FontSize = 22f, Color = Colors.Rgb(45, 50, 62), Interactable = false,
            // Top centre: no scene of the game keeps a control there, so a second click after closing lands on nothing.
            Rect = UiRect.At(UiRect.Top, new Vector2(0f, 18f), new Vector2(150f, 48f)),
        });
        button.Bind(close);
        return new AdOverlay(root) { Countdown = countdown, CloseButton = button, Progress = progress };
    }
}
