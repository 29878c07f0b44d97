using Korvex.Runtime;
using Korvex.Drive.Ads;
using Korvex.Media.Ui;
using Korvex.Runtime.Scene;
using Korvex.Runtime.Timing;
using Korvex.Drive.Shared;

namespace Korvex.Drive.Game;

/// <summary>
/// The car store's controller: browses the five cars, sells cars 1 to 4 for coins, and returns to
/// the main menu through its loading panel. The display is recomputed from the store every frame.
/// </summary>
internal sealed class store : Component
{
    private static readonly PerEngine<int> ChosenCar = new();

    /// <summary>Index (0 to 4) of the single-player car; not stored, so a fresh run drives car 0.</summary>
    /// <remarks>Shared across scenes, kept per engine (see <see cref="PerEngine{T}"/>).</remarks>
    public static int CarNo
    {
        get => ChosenCar.Value;
        set => ChosenCar.Value = value;
    }

    public const int CarCount = 5;

    /// <summary>Price labels and prices by car; car 0 is not for sale.</summary>
    public static readonly string[] PriceLabels = { "", "1000", "2000", "3000", "4000" };
    public static readonly int[] Prices = { 0, 1000, 2000, 3000, 4000 };
    private static readonly string[] TryingToBuy = { "", "trying to buy 1", "trying to buy 2", "trying to buy 3", "trying to buy 4" };

    public List<SceneNode> cars = new();
    public List<SceneNode> panels = new();
    public Label? price;
    /// <summary>The name of the car on display, from <see cref="carNames"/> (one per car, set in the scene).</summary>
    public Label? carName;
    public List<string> carNames = new();
    public Label? haveTotalCoins;
    public SceneNode? buyBtn;
    public SceneNode? PlayBtn;
    public FilledImage? loadingBar;
    public int i;
    public int load;

    protected override void OnCreated()
    {
        panels[0].Shown = true;
        panels[1].Shown = false;
        buyBtn?.Shown = false;
        ShowCoins();
        for (int k = 0; k < cars.Count; k++) cars[k].Shown = k == 0;
        i = 0;
    }

    protected override void OnFrame()
    {
        if (load == 1 && loadingBar is not null) loadingBar.FillAmount += 0.01f;
        Refresh();
    }

    /// <summary>Price and buy button of the car on display, read from the store afresh.</summary>
    private void Refresh()
    {
        bool forSale = i != 0 && Engine.Settings.ReadInt(StoredKeys.OwnedCar[i]) != i;
        price?.Text = forSale ? PriceLabels[i] : "";
        buyBtn?.Shown = forSale;
        if (carName is not null && i < carNames.Count) carName.Text = carNames[i];
        // Only the shown flag that changes is touched, so the models on display are not rebuilt each frame.
        for (int k = 0; k < cars.Count; k++) cars[k].Shown = k == i;
    }

    private void ShowCoins()
    {
        if (haveTotalCoins is not null) haveTotalCoins.Text = StoredProgress.ReadCoins(Engine.Settings, Log).ToString();
    }

    public void NextBtn() => i = i == CarCount - 1 ? 0 : i + 1;

    public void PerviousBtn() => i = i == 0 ? CarCount - 1 : i - 1;

    /// <summary>Buys the car on display when the coins cover its price; ownership is not tested (the button hides for owned cars).</summary>
    public void BuyBtn()
    {
        Log.Info("in buy");
        if (i != 0)
        {
            int n = i;
            Log.Info(TryingToBuy[n]);
            var settings = Engine.Settings;
            // Enough coins buy it: 1000 coins buy the 1000-coin car.
            if (StoredProgress.ReadCoins(settings, Log) >= Prices[n])
            {
                settings.WriteInt(StoredKeys.OwnedCar[n], n);
                CarNo = n;
                StoredProgress.AddCoins(settings, Log, -Prices[n]);
            }
        }
        ShowCoins();
    }

    /// <summary>Takes the car on display, owned or not, and opens the menu on its level page.</summary>
    public void StorePlayBtn()
    {
        CarNo = i;
        GUIScript.check = true;
        ToMenu();
    }

    public void StoreBack() => ToMenu();

    /// <summary>Nothing is credited for watching.</summary>
    public void WatchAds() => AdsManager.For(Engine).ShowRewardBasedVideo();

    private void ToMenu()
    {
        panels[0].Shown = false;
        panels[1].Shown = true;
        load = 1;
        StartRoutine(splashLoading());
    }

    private IEnumerable<Wait> splashLoading() => LoadingRoutine.Run(Engine, loadingBar, SceneNames.MainUI);
}
