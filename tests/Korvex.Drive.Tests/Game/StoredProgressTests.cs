using System.Globalization;
using Korvex.Drive.Game;
using Korvex.Runtime.Logging;
using Korvex.Runtime.Settings;
using Korvex.Drive.Shared;

namespace Korvex.Drive.Tests.Game;

/// <summary>Coins and the unlocked level stay in the settings file from one run of the game to the next.</summary>
public class StoredProgressTests
{
    [Fact]
    public void Two_runs_driving_into_the_bay_with_keys_keep_the_coins_and_the_lock()
    {
        var dir = Path.Combine(Path.GetTempPath(), $"korvex-drive-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        try
        {
            string settings = Path.Combine(dir, "settings.json"), input = Path.Combine(dir, "drive.txt");
            // Hold W: the first two bays lie straight ahead.
            File.WriteAllText(input, "1 down W\n");
            foreach (var level in new[] { 1, 2 })
            {
                int code = Launcher.Run(["--headless", "--level", level.ToString(CultureInfo.InvariantCulture), "--frames", "600", "--input", input,
                    "--settings", settings, "--log-level", "error"]);
                Assert.Equal(0, code);
                var stored = SettingsStore.Open(settings, new Logger { WriteToStandardError = false });
                Assert.Equal((level, 100 * level), (stored.ReadInt(StoredKeys.Lock), stored.ReadInt(StoredKeys.TotalCoins)));
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
