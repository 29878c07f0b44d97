/*
 * Finds every concrete IBenchmark in the assembly by reflection, so adding one takes only a class
 * with a public parameterless constructor, then runs the benchmark named by the first argument.
 */
using Korvex.Bench;

var benchmarks = typeof(IBenchmark).Assembly.GetTypes()
    .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
    .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
    .OrderBy(b => b.Name, StringComparer.Ordinal)
    .ToList();

bool asked = args.Length == 0 || args[0] is "--help" or "-h";
if (asked || benchmarks.All(b => b.Name != args[0]))
{
    int width = benchmarks.Max(b => b.Name.Length);
    Console.Error.WriteLine("usage: dotnet run -c Release --project bench/Korvex.Bench -- <benchmark> [options]");
    foreach (var b in benchmarks) Console.Error.WriteLine($"  {b.Name.PadRight(width)}  {b.Description}");
    // Asking for help exits 0; an unknown name exits 2.
    return asked ? 0 : 2;
}
return benchmarks.First(b => b.Name == args[0]).Run(args[1..]);
