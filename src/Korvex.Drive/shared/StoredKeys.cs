namespace Korvex.Drive.Shared;

/// <summary>Every key the game keeps in the settings store, exactly as stored.</summary>
internal static class StoredKeys
{
    public const string TotalCoins = "TotalCoins";
    public const string Lock = "lock";
    public const string OneCar = "onecar";
    public const string TwoCar = "twocar";
    public const string ThreeCar = "threecar";
    public const string FourCar = "fourcar";
    public const string GameModes = "GameModes";
    public const string ChosenVehicle = "ChosenVehicle";
    public const string PlayerName = "PlayerName";
    public const string RemoveAds = "RemoveAds";

    /// <summary>Owned-car keys by car number; car 0 has none and is always owned.</summary>
    public static readonly string[] OwnedCar = { "", OneCar, TwoCar, ThreeCar, FourCar };
}
