using System.Text.Json;

namespace Korvex.Drive.Tests.EndToEnd;

/// <summary>
/// End-to-end: one scripted play-through of the single-player loop in the built game, clicking its
/// real buttons: headless, since clicks reach the UI without a window.
/// </summary>
[Trait("Category", "EndToEnd")]
public class PlayThroughTests
{
    // Button centres at 1280 × 720. Menu: front page Play, level 1 and 2 on the first level page,
    // Back, Car store. Level: Next on the complete panel. Store: next car, Buy, Play with this car.
    private const string Play = "640 220", Level1 = "280 270", Level2 = "460 270", Back = "90 43", Store = "510 410";
    private const string NextAfterLevel = "640 318", NextCar = "1175 360", Buy = "640 583", PlayWithCar = "1100 610";

    [Fact]
    public void A_player_parks_in_level_1_buys_car_1_in_the_store_and_starts_level_2_with_it()
    {
        // Adverts off, so no interstitial stands between a click and its button. Each scene
        // change takes about 95 frames behind the loading bar; the goal panel follows 2.5 s after
        // parking, and the starter reaches the bay about 4.5 s after setting off.
        using var settings = new TempFile("""{"version":1,"ints":{"TotalCoins":1500,"RemoveAds":1},"strings":{}}""");
        using var script = new TempFile(
            $"100 click {Play}\n106 click {Level1}\n" +
            "210 down W\n520 up W\n" +
            $"700 click {NextAfterLevel}\n" +
            $"810 click {Back}\n816 click {Store}\n" +
            $"920 click {NextCar}\n926 click {Buy}\n932 click {PlayWithCar}\n" +
            $"1040 click {Level2}\n");
        var (exit, _, err) = GameProcess.Run(null, TimeSpan.FromSeconds(60), "--headless", "--frames", "1200", "--input", script.Path, "--settings", settings.Path);
        Assert.True(exit == 0, $"exit {exit}: {err}");

        var events = err.Split('\n').Select(l => l.Trim())
            .Where(l => l.Contains(" loaded") || l.Contains("starts with car") || l.Contains("buy")).ToArray();
        Assert.Equal(new[]
        {
            "[info] scene \"Startup\" loaded", "[info] scene \"MainUI\" loaded",
            "[info] level 1 starts with car 0", "[info] scene \"GamePlay\" loaded",
            "[info] scene \"MainUI\" loaded", "[info] scene \"Store\" loaded",
            "[info] in buy", "[info] trying to buy 1",
            "[info] scene \"MainUI\" loaded",
            "[info] level 2 starts with car 1", "[info] scene \"GamePlay\" loaded",
        }, events);

        using var stored = JsonDocument.Parse(File.ReadAllText(settings.Path));
        var ints = stored.RootElement.GetProperty("ints");
        Assert.Equal(1, ints.GetProperty("lock").GetInt32());
        Assert.Equal(1, ints.GetProperty("onecar").GetInt32());
        Assert.Equal(1500 + 100 - 1000, ints.GetProperty("TotalCoins").GetInt32());
    }
}
