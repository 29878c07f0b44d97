/*
 * Runs the game as a separate process with a temporary input script and judges it by its exit code
 * and error output. One test expects a bad script to be refused, the other a good one to run to
 * its frame limit.
 */
namespace Korvex.Media.Tests.Window;

/// <summary>Scripted input given to the game on its command line (headless, so no display is needed).</summary>
public class LauncherInputTests
{
    [Fact]
    public void A_bad_input_line_stops_the_run_before_it_starts_with_one_clear_line()
    {
        var file = Path.Combine(Path.GetTempPath(), $"korvex-input-{Guid.NewGuid():N}.txt");
        File.WriteAllText(file, "# ok\n1 down W\n2 jump Space\n");
        try
        {
            var (exit, _, err) = GameProcess.Run(null, TimeSpan.FromSeconds(60), "--headless", "--frames", "5", "--input", file);
            Assert.NotEqual(0, exit);
            // Splitting drops the empty piece after the final newline; Single then fails on a
            // stack trace or a second message.
            var line = Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains("line 3", line);
            Assert.Contains("unknown event \"jump\"", line);
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void A_good_script_runs_headless_to_the_frame_limit()
    {
        // A fresh GUID keeps tests that run at the same time from sharing a file.
        var file = Path.Combine(Path.GetTempPath(), $"korvex-input-{Guid.NewGuid():N}.txt");
        File.WriteAllText(file, "1 down W\n3 click 640 360\n4 axis Horizontal 1\n");
        try
        {
            var (exit, _, err) = GameProcess.Run(null, TimeSpan.FromSeconds(60), "--headless", "--scene", "Showcase", "--frames", "10", "--input", file, "--log-level", "warning");
            Assert.True(exit == 0, $"exit {exit}: {err}");
        }
        finally
        {
            File.Delete(file);
        }
    }
}
