using Korvex.Net;
using Korvex.Runtime.Content;
using Korvex.Runtime.Scene;

namespace Korvex.Drive.Traffic;

/// <summary>
/// Places one traffic car, of a template picked at random, on each spawn point when the host
/// starts the scene, and spawns it on the network; the cars' drivers take over from there.
/// </summary>
public sealed class Server_TrafficManager : Networked, INetSpawner
{
    /// <summary>The graph's parent node; set in the scene, read by nothing.</summary>
    public SceneNode? Nodes;

    public Template[] TrafficVehicleTemplates = [];

    public SceneNode[] TrafficSpawns = [];

    /// <summary>One car per spawn point, announced to clients so that they take no more.</summary>
    public int MostSpawned => TrafficSpawns.Length;

    protected override void OnBegin()
    {
        if (IsServer) SpawnVehicles();
    }

    public void SpawnVehicles()
    {
        if (!Net.IsServerActive)
        {
            Log.Warning("[Server] function 'System.Void Server_TrafficManager::SpawnVehicles()' called on client", this);
            return;
        }
        if (TrafficSpawns.Length > 0 && TrafficVehicleTemplates.Length == 0)
        {
            Log.Error($"{TrafficSpawns.Length} traffic spawn points but no traffic templates: no traffic", this);
            return;
        }
        foreach (var spawn in TrafficSpawns)
        {
            var template = TrafficVehicleTemplates[Engine.Random.Range(0, TrafficVehicleTemplates.Length)];
            var car = Net.Instantiate(template, spawn.Position, spawn.Rotation);
            Net.Spawn(car);
            // Bound before the car's driver starts, which reads its first waypoint from here.
            if (car.Get<Server_Vehicle_TrafficHandler>() is { } driver) driver.UsedSpawnPoint = spawn;
        }
    }
}
