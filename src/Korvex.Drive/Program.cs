/*
 * Passes the arguments to Launcher.Run and returns its exit code.
 */
namespace Korvex.Drive;

internal static class Program
{
    public static int Main(string[] args) => Launcher.Run(args);
}
