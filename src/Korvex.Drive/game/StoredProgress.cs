using Korvex.Runtime.Logging;
using Korvex.Runtime.Settings;
using Korvex.Drive.Shared;

namespace Korvex.Drive.Game;

/// <summary>
/// The coin balance and the unlocked level as the game reads and changes them: sums stop at the
/// largest balance instead of wrapping round to a debt, and a negative value in the file (edited
/// by hand, or wrapped by an older game) reads as no coins and the first level open, with a warning.
/// </summary>
internal static class StoredProgress
{
    public static int ReadCoins(SettingsStore settings, Logger log) => ReadNotNegative(settings, log, StoredKeys.TotalCoins, "no coins");

    /// <summary>Highest unlocked level index; 0, the first level, is always open.</summary>
    public static int ReadLock(SettingsStore settings, Logger log) => ReadNotNegative(settings, log, StoredKeys.Lock, "only the first level open");

    /// <summary>Adds <paramref name="amount"/> (a payout, or a price as a negative amount) and stores the balance, held within 0 and <see cref="int.MaxValue"/>.</summary>
    public static int AddCoins(SettingsStore settings, Logger log, int amount)
    {
        int coins = (int)Math.Clamp((long)ReadCoins(settings, log) + amount, 0, int.MaxValue);
        settings.WriteInt(StoredKeys.TotalCoins, coins);
        return coins;
    }

    private static int ReadNotNegative(SettingsStore settings, Logger log, string key, string meaning)
    {
        int value = settings.ReadInt(key);
        if (value >= 0) return value;
        log.Warning($"the stored \"{key}\" is {value}, which cannot be: read as 0 ({meaning})");
        return 0;
    }
}
