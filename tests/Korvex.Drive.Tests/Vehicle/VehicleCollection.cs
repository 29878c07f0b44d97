/*
 * Test classes joining this collection by name never run in parallel.
 */
namespace Korvex.Drive.Tests.Vehicle;

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class VehicleCollection
{
    public const string Name = "Vehicle";
}
