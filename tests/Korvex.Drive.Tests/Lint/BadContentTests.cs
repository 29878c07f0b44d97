/*
 * Takes shipped content, spoils it in memory and checks how the game refuses it. Patched lays a
 * small JSON patch over a file and Without removes a member; the result goes to
 * ContentManifest.Parse, whose error must name the file and the field. The broken levels are also
 * played through a whole engine, which has to fall back to the menu and show a notice, and a last
 * test checks that an ordinary start shows none. The test leaves the content files on disk
 * unchanged.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Korvex.Drive.Ads;
using Korvex.Drive.Content;
using Korvex.Drive.Game;
using Korvex.Media.Ui;
using Korvex.Runtime;
using Korvex.Runtime.Content;
using Korvex.Runtime.Logging;
using Korvex.Drive.Data.Levels;
using Korvex.Drive.Data;
using Korvex.Drive.Shared;

namespace Korvex.Drive.Tests.Lint;

/// <summary>Content that is wrong is refused with one line naming the file, the field and the range.</summary>
public class BadContentTests
{
    /// <summary>
    /// The third level by file name, but index 2 wherever the code takes a level number, since
    /// those count from 0.
    /// </summary>
    private const string Level = "data/levels/level03.json";

    /// <summary>
    /// Each row holds a file, a patch and a fragment the error must contain. The first row's 1e39
    /// lies beyond the largest float, about 3.4e38, and asks only for the field's name. Patches
    /// that hold a list replace the shipped list, so cards[0] and blocks[0] are the patch's own
    /// entries.
    /// </summary>
    public static TheoryData<string, string, string> Faults => new()
    {
        { Level, """{ "lot": { "width": 1e39 } }""", "lot.width" },
        { Level, """{ "lot": { "width": -5 } }""", "lot.width is -5, allowed 5 to 400" },
        { Level, """{ "bay": { "length": 0 } }""", "bay.length is 0, allowed 3 to 20" },
        { Level, """{ "name": "" }""", "name has 0 characters" },
        { GameData.AdvertsFile, """{ "service": { "closeDelaySeconds": 1e30 } }""", "service.closeDelaySeconds" },
        { GameData.AdvertsFile, """{ "service": { "fillRate": 7 } }""", "service.fillRate is 7, allowed 0 to 1" },
        { GameData.AdvertsFile, """{ "cards": [ { "title": "T", "line": "L", "rgb": [999, 0, 0] } ] }""", "cards[0].rgb[0] is 999, allowed 0 to 255" },
        { "scenes/Walk.json", """{ "blocks": [ { "name": "B", "kind": "box", "position": [0, 0, 0], "size": [1, 1, 1], "color": [999, 0, 0] } ] }""", "blocks[0].color[0] is 999" },
        { "data/cars/Hatchback.json", """{ "frontWheels": { "radius": 40 } }""", "frontWheels.radius is 40" },
        { "data/spcars/car0.json", """{ "tuning": { "rearWheels": { "sidewaysGrip": { "peakSlip": 0.2, "peakForce": 1, "tailSlip": 0.5, "tailForce": 9 } } } }""", "tuning.rearWheels.sidewaysGrip.tailForce is 9" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_value_out_of_range_is_refused_naming_file_field_and_range(string file, string patch, string expected)
    {
        var (_, error) = ContentManifest.Parse(file, Patched(file, patch));
        Assert.Contains(expected, error);
        Assert.Contains(file, error);
        Assert.DoesNotContain('\n', error);
    }

    /// <summary>
    /// The patch's list replaces the shipped obstacles instead of adding to them, which is why the
    /// error must give exactly 100000 entries. The limit is read from LevelDefinition, so raising
    /// it there does not break the text expected here.
    /// </summary>
    [Fact]
    public void A_level_of_a_hundred_thousand_cones_is_refused_at_once()
    {
        var cones = string.Join(",", Enumerable.Repeat("""{ "kind": "Cone", "x": 1, "z": 1 }""", 100_000));
        var (_, error) = ContentManifest.Parse(Level, Patched(Level, $$"""{ "obstacles": [{{cones}}] }"""));
        Assert.Contains($"obstacles has 100000 entries, allowed 0 to {LevelDefinition.MostObstacles}", error);
    }

    /// <summary>
    /// Three kinds of damage: valid JSON lacking a member, JSON cut off after 200 characters, and
    /// no text at all. The cut needs a shipped file of at least 200 characters, as the slice throws
    /// on a shorter one.
    /// </summary>
    public static TheoryData<string, string> BrokenLevels => new()
    {
        { "missing bay", Without(Level, "bay") },
        { "truncated", File.ReadAllText(DataFile.InContent(Level))[..200] },
        { "empty", "" },
    };

    [Theory]
    [MemberData(nameof(BrokenLevels))]
    public void A_broken_level_is_refused_and_the_player_is_sent_back_to_the_level_pages_with_a_message(string what, string json)
    {
        // The reader is asked alone first, so a failure here points to the parsing and one further
        // down to the game's handling of it.
        var (_, error) = ContentManifest.Parse(Level, json);
        Assert.True(error.Length > 0, what);

        using var engine = new Engine(new EngineOptions { Log = new Logger { WriteToStandardError = false } });
        // Capturing starts before anything is installed or registered, so errors logged during the
        // setup are counted as well.
        using var log = engine.Log.Capture();
        GameSystems.Install(engine);
        GameContent.Register(engine);
        GameData.UseInstead<LevelDefinition>(engine, Level, json);
        // The ads manager and GUIScript's static members are touched only while the engine is
        // entered, here and in the check of GUIScript.check below.
        using (engine.Enter())
        {
            AdsManager.Instance.InitializeAds();
            GUIScript.LevelNo = 2;
        }
        // Asks for the level directly before the scene does. A level that loaded after all would
        // fail here and not as a puzzling scene name later.
        Assert.False(GameData.TryLevel(engine, 2, out _, out _));
        engine.Start(SceneNames.GamePlay);
        // The play scene is the one started, so the three frames have to carry the engine from
        // there back to the menu.
        for (int i = 0; i < 3; i++) engine.RunFrame(1f / 60);

        Assert.Equal(SceneNames.MainUI, engine.SceneName);
        var notice = engine.Find("Notice")!.Get<Label>()!;
        Assert.True(notice.Node.Shown);
        Assert.Contains("Level 3 cannot be played", notice.Text);
        using (engine.Enter()) Assert.True(GUIScript.check, "the menu opens on its level pages");
        // Exactly one error may name the file, although the level is asked for by TryLevel and
        // again by starting the play scene.
        Assert.Single(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains(Level));
    }

    /// <summary>
    /// Counterpart of the broken levels: the notice must exist in the menu but stay hidden, so a
    /// notice that is simply left on cannot pass both tests.
    /// </summary>
    [Fact]
    public void The_menu_shows_no_message_when_nothing_was_refused()
    {
        using var engine = new Engine(new EngineOptions { Log = new Logger { WriteToStandardError = false } });
        GameSystems.Install(engine);
        GameContent.Register(engine);
        engine.Start(SceneNames.MainUI);
        for (int i = 0; i < 3; i++) engine.RunFrame(1f / 60);
        Assert.False(engine.Find("MainUI")!.FindChild("Notice")!.Shown);
    }

    /// <summary>The shipped file with <paramref name="patch"/>'s members laid over it.</summary>
    private static string Patched(string file, string patch)
    {
        var root = Parse(File.ReadAllText(DataFile.InContent(file))).AsObject();
        // The patch is merged last and wins over the shipped values; members it does not mention
        // stay valid, so the error can only stem from the patch.
        Merge(root, Parse(patch).AsObject());
        return root.ToJsonString();
    }

    /// <summary>
    /// Looks at the top level only. A member that is not there leaves the content as it was.
    /// </summary>
    private static string Without(string file, string member)
    {
        var root = Parse(File.ReadAllText(DataFile.InContent(file))).AsObject();
        root.Remove(member);
        return root.ToJsonString();
    }

    /// <summary>
    /// Objects are merged member by member, while lists and plain values are replaced whole. Laying
    /// { "lot": { "width": -5 } } over a level changes the width and keeps the other members of
    /// lot.
    /// </summary>
    private static void Merge(JsonObject into, JsonObject from)
    {
        foreach (var (name, value) in from.ToList())
        {
            // A JsonNode can have only one parent, so a value still held by the patch has to be
            // cloned before it is put into the other tree. A JSON null arrives as a C# null and is
            // written as null.
            if (value is JsonObject inner && into[name] is JsonObject existing) Merge(existing, inner);
            else into[name] = value?.DeepClone();
        }
    }

    /// <summary>
    /// Comments and trailing commas are accepted because the shipped files are read through here
    /// too, and the default options throw on both.
    /// </summary>
    private static JsonNode Parse(string json) =>
        JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })!;
}
