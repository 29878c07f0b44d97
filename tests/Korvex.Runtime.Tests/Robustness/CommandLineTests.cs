/*
 * Checks the two stages that turn arguments into host options: CommandLine.TryParse matches them
 * against HostOptions.All, then HostOptions.TryFrom converts the values and fills in defaults.
 */
using Korvex.Runtime.Hosting;

namespace Korvex.Runtime.Tests.Robustness;

public class CommandLineTests
{
    [Fact]
    public void Runtime_options_parse_with_values_and_defaults()
    {
        // Covers a value given as the next argument and one joined with an equals sign. The error
        // text is passed as the assert message, so a refusal explains itself.
        Assert.True(CommandLine.TryParse(new[] { "--headless", "--frames", "200", "--fps=30", "--scene", "MainUI", "--log-level", "warning" }, HostOptions.All, out var line, out var error), error);
        Assert.True(HostOptions.TryFrom(line, out var o, out error), error);
        Assert.True(o.Headless);
        Assert.Equal(200, o.Frames);
        Assert.Equal(30f, o.Fps);
        Assert.Equal("MainUI", o.Scene);
        Assert.Equal(Logging.LogLevel.Warning, o.LogLevel);
        Assert.Equal(1, o.Seed);
    }

    [Theory]
    [InlineData("--nope", "unknown option --nope")]
    [InlineData("--frames", "needs a value")]
    [InlineData("--frames abc", "whole number")]
    [InlineData("--frames -1", "whole number")]
    [InlineData("--fps 0", "number from 1")]
    [InlineData("--fps NaN", "number from 1")]
    [InlineData("--log-level loud", "info, warning or error")]
    [InlineData("--headless=yes", "takes no value")]
    [InlineData("stray", "unexpected argument")]
    [InlineData("--frames 1 --frames 2", "option --frames is given twice")]
    [InlineData("--headless --headless", "option --headless is given twice")]
    public void Bad_command_lines_are_refused_with_a_message_naming_the_problem(string args, string expected)
    {
        var argv = args.Split(' ');
        // Either stage may refuse. The && skips conversion when parsing fails, so error holds the
        // message of the stage that stopped.
        bool ok = CommandLine.TryParse(argv, HostOptions.All, out var line, out var error) && HostOptions.TryFrom(line, out _, out error);
        Assert.False(ok);
        Assert.Contains(expected, error);
    }
}
