/*
 * Exercises the car store scene through its buttons: browsing, prices, buying, the showroom lamp
 * and the way back to the menu. Store seeds the coins, any other stored keys and the static CarNo
 * before the scene starts, and ShowCar then brings a car on display. Purchases are checked in the
 * stored settings as well as on the labels, because the two can differ. Display changes are read
 * after a frame has run, and leaving the store takes 91 frames, as loading does in the menu.
 */
using System.Numerics;
using Korvex.Drive.Game;
using Korvex.Media.Rendering;
using Korvex.Runtime.Settings;
using Korvex.Drive.Shared;

namespace Korvex.Drive.Tests.Game;

public class StoreTests
{
    /// <summary>
    /// The stored callback runs after the coins are written, so it could also replace them.
    /// </summary>
    private static MenuWorld Store(int coins = 0, Action<SettingsStore>? stored = null, int carNo = 0) => MenuScenes.Start(SceneNames.Store, w =>
    {
        w.Engine.Settings.WriteInt(StoredKeys.TotalCoins, coins);
        stored?.Invoke(w.Engine.Settings);
        store.CarNo = carNo;
    });

    /// <summary>
    /// Counts from car 0, where the store opens whatever CarNo holds, so it gives the right car
    /// only as the first browsing step of a test. The frame lets the display catch up with the
    /// clicks.
    /// </summary>
    private static void ShowCar(MenuWorld world, int car)
    {
        for (int k = 0; k < car; k++) world.Click("NextBtn");
        world.Frames(1);
    }

    /// <summary>
    /// Car 1 costs 1000: one coin short buys nothing, the exact price leaves 0, and one more leaves
    /// 1.
    /// </summary>
    [Theory]
    [InlineData(999, false, 999)]
    [InlineData(1000, true, 0)]
    [InlineData(1001, true, 1)]
    public void Car_1_is_bought_with_enough_coins_for_its_price(int coins, bool bought, int left)
    {
        using var world = Store(coins);
        ShowCar(world, 1);
        world.Click("BuyBtn");
        var shop = world.Controller<store>();
        Assert.Equal(bought ? 1 : 0, world.Engine.Settings.ReadInt(StoredKeys.OneCar));
        Assert.Equal(left, world.Engine.Settings.ReadInt(StoredKeys.TotalCoins));
        Assert.Equal(left.ToString(), shop.haveTotalCoins!.Text);
        Assert.Equal(bought ? 1 : 0, store.CarNo);
        // Both messages are expected in the refused case too, so they record the attempt and not a
        // purchase.
        Assert.Equal(["in buy", "trying to buy 1"], world.Log.Entries.Select(e => e.Message).Where(m => m.Contains("buy")));
    }

    /// <summary>The store follows the chosen time of day: under the moon alone the car on show was a black shape.</summary>
    [Fact]
    public void After_dark_a_lamp_lights_the_car_on_show_within_the_lights_the_renderer_sums()
    {
        using var world = Store();
        SceneLighting.Of(world.Engine)!.TimeOfDay = TimeOfDay.Night;
        world.Frames(2);
        var lamp = world.Engine.Find("ShowroomLamp")!.Get<LightView>()!;
        Assert.True(lamp.AfterDarkOnly, "the lamp burns by day too");
        var car = world.Controller<store>().cars[0];
        // The shaders' fall-off: the square of the share of the range left.
        float left = float.Max(0f, 1f - Vector3.Distance(lamp.Node.Position, car.Position) / lamp.Range);
        // A car at a fifth of the range has 0.8 left, which squares to 0.64, so a lamp with a red
        // value of 1 just passes the limit of 0.6.
        Assert.True(lamp.Color.X * left * left > 0.6f, $"the car on show gets {lamp.Color.X * left * left:F2}");
        // Counts the lights in shown nodes alone; beyond four, the lamp might not be among those
        // summed.
        Assert.InRange(world.Engine.FindAll<LightView>().Count(l => l.Node.ShownInTree), 1, 4);
    }

    [Fact]
    public void The_name_of_the_car_on_display_follows_the_arrows()
    {
        using var world = Store();
        var shop = world.Controller<store>();
        world.Frames(1);
        Assert.Equal("Starter", shop.carName!.Text);
        var names = new List<string>();
        // One click for each car goes all the way round, so the last name is the first car's
        // again.
        for (int k = 0; k < store.CarCount; k++)
        {
            world.Click("NextBtn");
            world.Frames(1);
            names.Add(shop.carName.Text);
        }
        Assert.Equal(["City", "Ranger", "Strada", "Apex", "Starter"], names);
    }

    [Fact]
    public void A_negative_balance_shows_0_and_buys_nothing()
    {
        using var world = Store(-5000);
        ShowCar(world, 1);
        world.Click("BuyBtn");
        Assert.Equal("0", world.Controller<store>().haveTotalCoins!.Text);
        // Only the label turns the negative balance into 0; the stored -5000 stays as it was.
        Assert.Equal((0, -5000), (world.Engine.Settings.ReadInt(StoredKeys.OneCar), world.Engine.Settings.ReadInt(StoredKeys.TotalCoins)));
    }

    [Fact]
    public void After_buying_car_3_its_key_holds_3_it_is_chosen_and_shows_as_owned()
    {
        using var world = Store(5000);
        ShowCar(world, 3);
        var shop = world.Controller<store>();
        Assert.Equal("3000", shop.price!.Text);
        Assert.True(shop.buyBtn!.Shown);
        world.Click("BuyBtn");
        world.Frames(1);
        // The key holds the car's number, not a plain 1 for owned, and 5000 less the price of 3000
        // leaves 2000.
        Assert.Equal((3, 3, 2000), (world.Engine.Settings.ReadInt(StoredKeys.ThreeCar), store.CarNo, world.Engine.Settings.ReadInt(StoredKeys.TotalCoins)));
        Assert.Equal("", shop.price.Text);
        Assert.False(shop.buyBtn.Shown);
        Assert.True(shop.PlayBtn!.Shown);
    }

    /// <summary>
    /// Car 2 is owned only when its key holds exactly 2, so none of these values counts, not even
    /// 1.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    [InlineData(4)]
    public void An_owned_key_with_another_value_than_the_car_number_shows_the_car_for_sale(int stored)
    {
        using var world = Store(stored: s => s.WriteInt(StoredKeys.TwoCar, stored));
        ShowCar(world, 2);
        var shop = world.Controller<store>();
        Assert.Equal("2000", shop.price!.Text);
        Assert.True(shop.buyBtn!.Shown);
    }

    [Fact]
    public void The_store_opens_on_car_0_owned_and_browsing_wraps_both_ways()
    {
        // CarNo is set to 3 to show that the store opens on car 0 regardless of the car chosen
        // earlier.
        using var world = Store(carNo: 3);
        var shop = world.Controller<store>();
        world.Frames(1);
        Assert.Equal((0, "", false), (shop.i, shop.price!.Text, shop.buyBtn!.Shown));
        world.Click("PerviousBtn");
        world.Frames(1);
        Assert.Equal(4, shop.i);
        Assert.Equal([false, false, false, false, true], shop.cars.Select(c => c.Shown));
        world.Click("NextBtn");
        world.Frames(1);
        Assert.Equal(0, shop.i);
        Assert.Equal([true, false, false, false, false], shop.cars.Select(c => c.Shown));
    }

    [Fact]
    public void Play_with_an_unowned_car_chooses_it_and_the_menu_opens_on_the_level_page()
    {
        // There are no coins and no owned key, so car 2 is chosen without having been bought.
        using var world = Store();
        ShowCar(world, 2);
        world.Click("PlayBtn");
        var shop = world.Controller<store>();
        Assert.Equal((2, true, 1), (store.CarNo, GUIScript.check, shop.load));
        Assert.Equal((false, true), (shop.panels[0].Shown, shop.panels[1].Shown));
        world.Frames(91);
        Assert.Equal(SceneNames.MainUI, world.Engine.SceneName);
        // Contains is used because page 0 stays shown beneath the level page when check is set.
        Assert.Contains(2, world.Controller<GUIScript>().ShownPages());
    }

    [Fact]
    public void Buying_then_going_back_keeps_the_bought_car_and_the_front_page()
    {
        using var world = Store(2500);
        ShowCar(world, 2);
        world.Click("BuyBtn");
        // Puts car 3 on display after car 2 is bought, so the check on CarNo can tell the bought
        // car from the one last shown.
        world.Click("NextBtn");
        world.Click("BackBtn");
        world.Frames(91);
        Assert.Equal(SceneNames.MainUI, world.Engine.SceneName);
        Assert.Equal(2, store.CarNo);
        // Going back leaves check unset, unlike Play, and so the menu opens on page 0 alone.
        Assert.False(GUIScript.check);
        Assert.Equal([0], world.Controller<GUIScript>().ShownPages());
    }
}
