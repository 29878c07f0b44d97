/*
 * Checks that a callback failing over and over does not flood the log and that the failures held
 * back are still counted. The first test goes through a whole engine with two failing components;
 * the second drives RepeatLimiter directly with made-up times.
 */
using System.Text.RegularExpressions;
using Korvex.Runtime.Logging;
using Korvex.Runtime.Scene;

namespace Korvex.Runtime.Tests.Robustness;

public class FailureLogTests
{
    private sealed class AlwaysThrowing : Component
    {
        public bool Throw = true;
        protected override void OnPhysicsStep() { if (Throw) throw new InvalidOperationException("step"); }
        protected override void OnFrame() { if (Throw) throw new InvalidOperationException("frame"); }
    }

    [Fact]
    public void A_callback_failing_every_step_logs_a_few_lines_and_a_count_per_window()
    {
        using var engine = TestEngine.Started();
        using var log = engine.Log.Capture();
        var bad = engine.Create("Bad").Attach(new AlwaysThrowing());
        var other = engine.Create("Other").Attach(new AlwaysThrowing());
        engine.Frames(600); // 12 s: 600 failures of each callback of each component
        // The failures must stop here, or further windows would open and the totals would not
        // hold.
        bad.Throw = other.Throw = false;
        engine.Frames(600); // the open windows close and report what they held

        var held = new Regex(@"^AlwaysThrowing\.(\w+) failed (\d+) more times in 10 s; those were not logged$");
        foreach (var context in new[] { "Bad/AlwaysThrowing", "Other/AlwaysThrowing" })
        foreach (var callback in new[] { "OnPhysicsStep", "OnFrame" })
        {
            // The context separates the two components and the message start separates the
            // callbacks, so one of them cannot use up another's share of lines.
            var mine = log.Entries.Where(e => e.Context == context && e.Message.StartsWith($"AlwaysThrowing.{callback} ")).ToList();
            int logged = mine.Count(e => e.Message.Contains(" failed: InvalidOperationException"));
            var counts = mine.Select(e => held.Match(e.Message)).Where(m => m.Success).Select(m => int.Parse(m.Groups[2].Value)).ToList();
            // Two windows of three lines each, each closed by one count; nothing goes missing.
            Assert.Equal(6, logged);
            Assert.Equal(2, counts.Count);
            // 6 lines written plus 594 held back account for the 600 failures.
            Assert.Equal(600, logged + counts.Sum());
            Assert.Equal(mine.Count, logged + counts.Count);
        }
        // 2 components x 2 callbacks x (6 lines + 2 counts) = 32, so the log has no other errors.
        Assert.Equal(32, log.Count(LogLevel.Error));
    }

    [Fact]
    public void The_limiter_passes_lines_per_key_and_reports_what_it_held_when_the_window_closes()
    {
        var limiter = new RepeatLimiter<string>(linesPerWindow: 2, windowSeconds: 1.0);
        var held = new List<(string, int)>();
        var passed = new List<string>();
        // Key a passes at 0 and 0.1 and is held at 0.2 and 0.9. At 1.0 its window is over, so it
        // passes again and the count of 2 is reported. Key b has its own window and is not slowed
        // by a.
        foreach (var (key, at) in new[] { ("a", 0.0), ("a", 0.1), ("a", 0.2), ("b", 0.3), ("a", 0.9), ("a", 1.0), ("b", 5.0) })
            if (limiter.Admit(key, at, (k, n) => held.Add((k, n)))) passed.Add($"{key}@{at}");
        limiter.Expire(10.0, (k, n) => held.Add((k, n)));

        Assert.Equal(new[] { "a@0", "a@0.1", "b@0.3", "a@1", "b@5" }, passed);
        // Windows that held nothing back close without a report, so b is missing here, and so is
        // the second window of a.
        Assert.Equal(new[] { ("a", 2) }, held);
        Assert.Throws<ArgumentOutOfRangeException>(() => new RepeatLimiter<string>(0));
    }
}
