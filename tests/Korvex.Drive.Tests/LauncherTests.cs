/*
 * Runs the launcher in-process with several command lines and checks the exit code: 0 for a good
 * run or help, 2 for arguments it cannot parse, 1 for a scene that cannot start.
 */
namespace Korvex.Drive.Tests;

public class LauncherTests
{
    [Theory]
    [InlineData(0, "--headless", "--frames", "3")]
    [InlineData(0, "--help")]
    [InlineData(2, "--headless", "--frames")]
    [InlineData(2, "--teleport")]
    [InlineData(1, "--headless", "--frames", "3", "--scene", "Nowhere")]
    public void Exit_codes_tell_a_good_run_from_a_bad_command_line_and_a_failed_start(int expected, params string[] args)
    {
        var settings = Path.Combine(Path.GetTempPath(), $"korvex-launcher-{Guid.NewGuid():N}.json");
        try
        {
            Assert.Equal(expected, Launcher.Run(args.Append("--settings").Append(settings).ToArray()));
        }
        finally
        {
            // File.Delete accepts a missing file, so cases that end before any settings are
            // written clean up the same way.
            File.Delete(settings);
        }
    }
}
