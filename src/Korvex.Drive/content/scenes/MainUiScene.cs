/*
 * Builds the main menu as one node tree and hands it to the engine when it is complete. Build
 * creates a single GUIScript first, because the page builders bind their buttons to its handlers
 * and store in its fields and lists the labels, bars and overlays they make. Those lists run
 * parallel to the numbers given to the handlers, so the order in which pages, locks, quality bars
 * and volume labels are added matters. The helpers at the end place elements by an anchor and an
 * offset, with y growing downward.
 */
using System.Numerics;
using Korvex.Drive.Game;
using Korvex.Media.Audio;
using Korvex.Media.Rendering;
using Korvex.Media.Ui;
using Korvex.Runtime;
using Korvex.Runtime.Scene;

namespace Korvex.Drive.Content.Scenes;

/// <summary>
/// The main menu, "MainUI": seven pages in the menu's index order (front, loading, levels 1 to 10,
/// settings, exit, levels 11 to 20, levels 21 to 25), its music, and every button bound to a
/// handler of <see cref="GUIScript"/>. The bottom centre stays clear for the banner.
/// </summary>
internal static class MainUiScene
{
    /// <summary>
    /// The page ranges passed to BuildLevels are written out on their own, so changing this number
    /// alone adds no level button.
    /// </summary>
    public const int LevelCount = 25;
    public const string PrivacyPolicyUrl = "https://korvex.example/drive/privacy";
    public const string MoreGamesUrl = "https://korvex.example/drive";
    public const string RateUrl = "https://korvex.example/";

    /// <summary>
    /// Green goes on the buttons that lead onward and on the open tab, red on the two quitting
    /// buttons, and gold on coin counts and the quality marks.
    /// </summary>
    private static readonly Vector4 Blue = Colors.Rgb(40, 110, 200);
    private static readonly Vector4 Green = Colors.Rgb(40, 150, 80);
    private static readonly Vector4 Grey = Colors.Rgb(60, 68, 84);
    private static readonly Vector4 Red = Colors.Rgb(160, 55, 45);
    private static readonly Vector4 Gold = Colors.Rgb(250, 205, 70);
    /// <summary>
    /// Taken from the title screen, so a change of its caption colour shows in this menu too.
    /// </summary>
    private static readonly Vector4 Caption = TitleScreen.CaptionColour;

    public static void Build(Engine engine)
    {
        var screen = new SceneNode("MainUI") { Layer = Layers.Ui };
        // Needed before any page is filled, since binding a button takes a method of this very
        // instance. It joins the screen only at the end of Build.
        var menu = new GUIScript { privacyPolicyUrl = PrivacyPolicyUrl, moreGamesUrl = MoreGamesUrl, rateUrl = RateUrl };
        var dev = screen.Attach(new DevelopmentMenu());

        // These two call AddPanel directly to set their own title height and go without a heading;
        // Page fixes both for the others.
        var front = TitleScreen.AddPanel(screen, "FrontPage", titleY: -250f);
        var loading = TitleScreen.AddPanel(screen, "LoadingPage", titleY: -60f);
        var levels = Page(screen, "LevelsPage", "Choose a level: 1 to 10");
        var settings = Page(screen, "SettingsPage", "Settings");
        // A bare node with no title, because BuildExit gives it a dark cover and a dialog box
        // instead.
        var exit = screen.AddChild("ExitPage");
        var levels20 = Page(screen, "Levels20Page", "Choose a level: 11 to 20");
        var levels25 = Page(screen, "Levels25Page", "Choose a level: 21 to 25");
        // A page's position here is its index: settings is 3, exit 4, levels 11 to 20 is 5.
        // Inserting a page in the middle would renumber those after it, so a new one belongs at
        // the end.
        menu.panels.AddRange([front, loading, levels, settings, exit, levels20, levels25]);
        // Beside the seven pages, not one of them: its own component shows and hides it.
        var controls = ControlsPanel.Build(Page(screen, "ControlsPage", "Controls"), menu);

        BuildFront(front, menu);
        menu.loadingBar = BuildLoading(loading);
        // Each level page has its own coin label and so its own field in the menu; the front
        // page's label is stored by BuildFront.
        menu.levelSelectionCoins = Coins(levels);
        menu.levelSelectionCoins20 = Coins(levels20);
        menu.levelSelectionCoins25 = Coins(levels25);
        // The ranges are zero-based with the end left out, so 0 to 10 gives levels 1 to 10. The
        // three calls must stay in rising order without gaps, because each appends its locks to
        // the same list.
        BuildLevels(levels, menu, 0, 10, activeTab: 0);
        BuildLevels(levels20, menu, 10, 20, activeTab: 1);
        BuildLevels(levels25, menu, 20, 25, activeTab: 2);
        BuildSettings(settings, menu, dev);
        // Added here and not in BuildSettings because the handler belongs to the controls panel,
        // which that method isn't given. At x 100 it fills the gap between Levels at -110 and the
        // time of day at 310.
        AddButton(settings, "ControlsBtn", "Controls", new Vector2(100f, 45f), new Vector2(190f, 50f), Blue).Bind(controls.ControlsBtn);
        BuildExit(exit, menu);

        // A child of the screen and not of a page, so hiding a page doesn't hide the notice with
        // it.
        var notice = screen.AddChild("Notice").Attach(new Label
        {
            FontSize = 22, Color = Colors.Rgb(255, 210, 190), Alignment = TextAlignment.Center,
            Rect = UiRect.At(UiRect.Top, new Vector2(0f, 96f), new Vector2(900f, 30f)),
        });
        screen.Attach(new MenuNotice { label = notice });

        var music = screen.AddChild("MenuMusic").Attach(new SoundSource { Clip = MenuTheme.Clip, Loop = true, Volume = 0.6f, IsMusic = true });
        music.Play();
        // Attached last, so the pages and overlays it lists exist when it is created.
        screen.Attach(menu);
        // The tree joins the engine only now, when the lists and fields of the menu are filled.
        engine.Add(screen);
    }

    /// <summary>
    /// Title at -300 and heading at -235 are measured from the centre, where negative y is up; page
    /// content starts below them.
    /// </summary>
    private static SceneNode Page(SceneNode screen, string name, string heading)
    {
        var page = TitleScreen.AddPanel(screen, name, titleY: -300f);
        Text(page, "Heading", heading, 30f, new Vector2(0f, -235f), new Vector2(900f, 40f), Caption);
        return page;
    }

    /// <summary>
    /// Returns the number alone, since the caption never changes. The number is right-aligned, so
    /// it keeps its right edge and grows left towards the caption as digits are added.
    /// </summary>
    private static Label Coins(SceneNode page)
    {
        Text(page, "CoinsCaption", "Coins", 20f, new Vector2(-110f, 24f), new Vector2(120f, 30f), Caption, UiRect.TopRight, TextAlignment.Right);
        return Text(page, "Coins", "0", 28f, new Vector2(-24f, 22f), new Vector2(120f, 34f), Gold, UiRect.TopRight, TextAlignment.Right);
    }

    private static void BuildFront(SceneNode page, GUIScript menu)
    {
        menu.coins = Coins(page);
        AddButton(page, "PlayBtn", "Play", new Vector2(0f, -140f), new Vector2(380f, 64f), Green, 30f).Bind(menu.playBtn);
        Text(page, "ModeCaption", "Or choose how to steer, then a level:", 20f, new Vector2(0f, -78f), new Vector2(700f, 28f), Caption);
        // The string is the value SelectMode receives, so its spelling is part of the agreement
        // with that method: "accelator" must stay as it is unless both sides change.
        AddButton(page, "ButtonsModeBtn", "On-screen buttons", new Vector2(-260f, -30f), new Vector2(240f, 52f), Blue).Bind(menu.SelectMode, "buttons");
        AddButton(page, "SteeringModeBtn", "Steering wheel", new Vector2(0f, -30f), new Vector2(240f, 52f), Blue).Bind(menu.SelectMode, "steering");
        AddButton(page, "TiltModeBtn", "Tilt", new Vector2(260f, -30f), new Vector2(240f, 52f), Blue).Bind(menu.SelectMode, "accelator");
        AddButton(page, "StoreBtn", "Car store", new Vector2(-130f, 50f), new Vector2(240f, 52f), Grey).Bind(menu.storeBtn);
        AddButton(page, "SettingsBtn", "Settings", new Vector2(130f, 50f), new Vector2(240f, 52f), Grey).Bind(menu.SettingBtn);
        AddButton(page, "WatchVideoBtn", "Watch a video", new Vector2(-130f, 116f), new Vector2(240f, 52f), Grey).Bind(menu.WatchAddsBtn);
        AddButton(page, "ExitBtn", "Exit", new Vector2(130f, 116f), new Vector2(240f, 52f), Red).Bind(menu.ExitBtn);
        // Steps of 150 with a width of 140 put the links at x 20, 170 and 320 with gaps of 10. The
        // row ends at 460 from the left edge, which keeps it out of the banner's place.
        var links = new (string Name, string Text, Action Handler)[] { ("PrivacyBtn", "Privacy policy", menu.PrivacyPolicy), ("MoreGamesBtn", "More games", menu.MoreGamesBtn), ("RateBtn", "Rate us", menu.RateBtn) };
        for (int k = 0; k < links.Length; k++)
            page.AddChild(links[k].Name).Attach(new Button
            {
                Text = links[k].Text, FontSize = 18f, Color = Grey,
                Rect = UiRect.At(UiRect.BottomLeft, new Vector2(20f + k * 150f, -20f), new Vector2(140f, 38f)),
            }).Bind(links[k].Handler);
    }

    /// <summary>
    /// Returns the bar so that Build can store it in the menu. No fill is set here, and both
    /// offsets are negative because they count upward from the bottom edge.
    /// </summary>
    private static FilledImage BuildLoading(SceneNode page)
    {
        Text(page, "Caption", "Loading", 22f, new Vector2(0f, -118f), new Vector2(600f, 30f), Caption, UiRect.Bottom);
        return page.AddChild("LoadingBar").Attach(new FilledImage
        {
            Color = Colors.Rgb(230, 60, 50),
            Rect = UiRect.At(UiRect.Bottom, new Vector2(0f, -80f), new Vector2(600f, 14f)),
        });
    }

    /// <summary>
    /// Fills one page with the levels from `from` up to but not including `to`, five to a row, then
    /// adds the tabs and the back button.
    /// </summary>
    private static void BuildLevels(SceneNode page, GUIScript menu, int from, int to, int activeTab)
    {
        for (int level = from; level < to; level++)
        {
            int slot = level - from;
            // Integer division picks the row before the multiplication. Level index 17 on the
            // second page has slot 7, so column 2 and row 1, which gives x 0 and y 60. The last
            // page has five levels and so a single row.
            var at = new Vector2(-360f + slot % 5 * 180f, -90f + slot / 5 * 150f);
            var button = AddButton(page, $"Level{level + 1}", (level + 1).ToString(), at, new Vector2(150f, 120f), Blue, 40f);
            // The handler gets the zero-based index, while the node name and the caption count
            // from one: the button "Level18" passes 17.
            button.Bind(menu.GamePlay, level);
            // One lock is appended per button, across all three pages, so a lock's place in the
            // list equals its level index: the first one of the second page is at 10.
            menu.locksButtons.Add(AddLock(button.Node));
        }
        (string Text, Action Handler)[] tabs = [("1 - 10", menu.ZeroToTen), ("11 - 20", menu.TenT0Twenty), ("21 - 25", menu.TwentyFive)];
        // Each level page gets its own set of tabs, and the green one is fixed when the page is
        // built. Switching tabs shows another page; nothing is recoloured here.
        for (int k = 0; k < tabs.Length; k++)
            AddButton(page, $"Tab{k}", tabs[k].Text, new Vector2(-260f + k * 260f, 175f), new Vector2(220f, 50f), k == activeTab ? Green : Grey).Bind(tabs[k].Handler);
        AddBack(page, menu);
    }

    /// <summary>A lock over a level button; it takes the button's clicks until the level opens.</summary>
    private static SceneNode AddLock(SceneNode button)
    {
        // Being a child of the button, the overlay goes wherever the button is placed.
        var overlay = button.AddChild("Lock");
        overlay.Attach(new Panel { Color = new Vector4(0.05f, 0.06f, 0.09f, 0.82f), Roundness = 0.12f, BlocksPointer = true });
        // The padlock's ring is a light disc of 30 with a dark oval on it, leaving 6 at the sides
        // and 7 at the top. The body spans y -17 to 13 and overlaps the ring, which ends at -9, so
        // the two look joined.
        var shackle = overlay.AddChild("Shackle");
        shackle.Attach(new Panel { Color = Colors.Rgb(200, 205, 215), Roundness = 1f, Rect = UiRect.At(UiRect.Center, new Vector2(0f, -24f), new Vector2(30f, 30f)) });
        shackle.AddChild("Hole").Attach(new Panel { Color = new Vector4(0.05f, 0.06f, 0.09f, 1f), Roundness = 1f, Rect = UiRect.At(UiRect.Center, new Vector2(0f, 3f), new Vector2(18f, 22f)) });
        overlay.AddChild("Body").Attach(new Panel { Color = Colors.Rgb(200, 205, 215), Roundness = 0.25f, Rect = UiRect.At(UiRect.Center, new Vector2(0f, -2f), new Vector2(44f, 30f)) });
        Text(overlay, "Text", "Locked", 16f, new Vector2(0f, 36f), new Vector2(140f, 22f), Caption);
        // Returning the top node lets the menu remove the dimming, the padlock and the click block
        // in one step.
        return overlay;
    }

    private static void BuildSettings(SceneNode page, GUIScript menu, DevelopmentMenu dev)
    {
        Text(page, "GraphicsCaption", "Graphics", 24f, new Vector2(-390f, -165f), new Vector2(200f, 34f), Caption, UiRect.Center, TextAlignment.Left);
        (string Text, string Detail)[] qualities = [("Low", "no shadows, short view"), ("Medium", "ground shadows"), ("High", "shadows, long view, smooth edges")];
        for (int k = 0; k < qualities.Length; k++)
        {
            // The three columns are at x -110, 100 and 310, which the rows of buttons further down
            // reuse.
            var at = new Vector2(-110f + k * 210f, -165f);
            // The handler counts from one, so Low passes 1 and High passes 3, while the bars in
            // menu.Graphics count from zero: quality 3 has its bar at index 2.
            AddButton(page, $"Quality{k}", qualities[k].Text, at, new Vector2(190f, 50f), Blue).Bind(menu.GraphicsHandler, k + 1);
            var indicator = page.AddChild($"QualityOn{k}");
            indicator.Attach(new Panel { Color = Gold, Roundness = 1f, Rect = UiRect.At(UiRect.Center, at + new Vector2(0f, 34f), new Vector2(150f, 6f)) });
            menu.Graphics.Add(indicator);
            Text(page, $"QualityDetail{k}", qualities[k].Detail, 14f, at + new Vector2(0f, 52f), new Vector2(200f, 22f), Caption);
        }
        // Centred under the three columns and empty at first; the menu keeps the label so that it
        // can fill it.
        menu.qualityNote = Text(page, "QualityNote", "", 16f, new Vector2(100f, -84f), new Vector2(640f, 22f), Gold);

        Text(page, "MusicCaption", "Sound", 24f, new Vector2(-390f, -45f), new Vector2(200f, 34f), Caption, UiRect.Center, TextAlignment.Left);
        AddButton(page, "MusicBtn", "Music on / off", new Vector2(-110f, -45f), new Vector2(190f, 50f), Blue).Bind(menu.MusicOnOff);
        menu.musicCheck = MusicState(page, "MusicOn", "On", Green);
        menu.musicOff = MusicState(page, "MusicOff", "Off", Grey);
        // The position in this array is the channel number given to VolumeDown and VolumeUp, and
        // also the label's place in menu.volumeLabels. Reordering the names alone would put
        // captions on the wrong channels.
        string[] channels = ["all", "music", "effects"];
        for (int k = 0; k < channels.Length; k++)
        {
            // Groups stand at x 170, 305 and 440. The 50 wide label fits exactly between the two
            // buttons, whose inner edges are 25 from its centre.
            float x = 170f + k * 135f;
            AddButton(page, $"Volume{k}Down", "-", new Vector2(x - 40f, -45f), new Vector2(30f, 34f), Grey, 22f).Bind(menu.VolumeDown, k);
            menu.volumeLabels.Add(Text(page, $"Volume{k}", "", 16f, new Vector2(x, -45f), new Vector2(50f, 30f), Colors.White));
            AddButton(page, $"Volume{k}Up", "+", new Vector2(x + 40f, -45f), new Vector2(30f, 34f), Grey, 22f).Bind(menu.VolumeUp, k);
            Text(page, $"Volume{k}Caption", channels[k] + " volume", 13f, new Vector2(x, -14f), new Vector2(110f, 18f), Caption);
        }

        AddButton(page, "LevelsBtn", "Levels", new Vector2(-110f, 45f), new Vector2(190f, 50f), Green).Bind(menu.StorePlayBtn);

        // Under its button, as the quality and volume captions are: the row has no room beside it.
        Text(page, "TimeOfDayCaption", "time of day", 14f, new Vector2(310f, 85f), new Vector2(190f, 22f), Caption);
        var light = page.AddChild("TimeOfDay").Attach(new TimeOfDayChoice());
        // The choice and its button refer to each other: the button binds to light.Next and the
        // choice holds the button. So the choice is created first and its field is filled
        // afterwards.
        light.button = AddButton(page, "TimeOfDayBtn", "Day", new Vector2(310f, 45f), new Vector2(190f, 50f), Blue);
        light.button.Bind(light.Next);

        Text(page, "DevCaption", "Development", 20f, new Vector2(-390f, 130f), new Vector2(200f, 30f), Caption, UiRect.Center, TextAlignment.Left);
        // These handlers belong to the DevelopmentMenu on the screen node, not to the GUIScript
        // behind most other buttons.
        AddButton(page, "TestDriveBtn", "Test drive", new Vector2(-110f, 130f), new Vector2(190f, 44f), Grey, 20f).Bind(dev.TestDrive);
        AddButton(page, "ShowcaseBtn", "Showcase", new Vector2(100f, 130f), new Vector2(190f, 44f), Grey, 20f).Bind(dev.Showcase);
        AddButton(page, "MultiplayerBtn", "Multiplayer", new Vector2(310f, 130f), new Vector2(190f, 44f), Grey, 20f).Bind(dev.Multiplayer);
        AddBack(page, menu);
    }

    // One of the two stands beside the music button, as one quality bar stands under its button.
    private static SceneNode MusicState(SceneNode page, string name, string text, Vector4 color)
    {
        // Panel and text hang under one node, so showing or hiding that node switches both.
        var state = page.AddChild(name);
        state.Attach(new Panel { Color = color, Roundness = 0.3f, Rect = UiRect.At(UiRect.Center, new Vector2(60f, -45f), new Vector2(80f, 40f)) });
        Text(state, "Text", text, 20f, Vector2.Zero, new Vector2(80f, 40f), Colors.White);
        return state;
    }

    private static void BuildExit(SceneNode page, GUIScript menu)
    {
        // The cover blocks the pointer, so a click beside the box doesn't reach what lies beneath.
        page.Attach(new Panel { Color = new Vector4(0.02f, 0.03f, 0.05f, 0.85f), Roundness = 0f, BlocksPointer = true });
        var box = page.AddChild("Box");
        box.Attach(new Panel { Color = Colors.Rgb(30, 36, 48), Roundness = 0.1f, BlocksPointer = true, Rect = UiRect.At(UiRect.Center, Vector2.Zero, new Vector2(560f, 260f)) });
        Text(box, "Question", "Leave Korvex Drive?", 36f, new Vector2(0f, -50f), new Vector2(520f, 50f), Colors.White);
        AddButton(box, "ExitYesBtn", "Yes, quit", new Vector2(-130f, 55f), new Vector2(220f, 56f), Red).Bind(menu.ExitYesBtn);
        AddButton(box, "ExitNoBtn", "No, stay", new Vector2(130f, 55f), new Vector2(220f, 56f), Green).Bind(menu.ExitNoBtn);
    }

    /// <summary>
    /// Builds its own Button because AddButton anchors to the centre, and this one stays in the top
    /// left corner.
    /// </summary>
    private static void AddBack(SceneNode page, GUIScript menu) =>
        page.AddChild("BackBtn").Attach(new Button
        {
            Text = "Back", FontSize = 22f, Color = Grey,
            Rect = UiRect.At(UiRect.TopLeft, new Vector2(20f, 20f), new Vector2(140f, 46f)),
        }).Bind(menu.MainMenuBtn);

    /// <summary>
    /// The offset is that of the button's middle from the parent's centre. The Button is returned
    /// so that callers can bind it or reach its node.
    /// </summary>
    private static Button AddButton(SceneNode parent, string name, string text, Vector2 at, Vector2 size, Vector4 colour, float fontSize = 24f) =>
        parent.AddChild(name).Attach(new Button { Text = text, FontSize = fontSize, Color = colour, Rect = UiRect.At(UiRect.Center, at, size) });

    /// <summary>
    /// The anchor is nullable because a default value in C# must be a compile-time constant, which
    /// UiRect.Center isn't; null means the centre. Alignment doesn't follow the anchor, so callers
    /// at an edge pass both.
    /// </summary>
    private static Label Text(SceneNode parent, string name, string text, float size, Vector2 at, Vector2 box, Vector4 colour,
        Vector2? anchor = null, TextAlignment alignment = TextAlignment.Center) =>
        parent.AddChild(name).Attach(new Label { Text = text, FontSize = size, Color = colour, Alignment = alignment, Rect = UiRect.At(anchor ?? UiRect.Center, at, box) });
}
