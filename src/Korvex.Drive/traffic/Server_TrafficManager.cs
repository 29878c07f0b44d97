using System.Numerics;
using Korvex.Net;
using Korvex.Physics;
using Korvex.Runtime.Content;
using Korvex.Runtime.Scene;

namespace Korvex.Drive.Traffic;

/// <summary>
/// Places one traffic car, of a template picked at random, on each spawn point when the host
/// starts the scene, and spawns it on the network; the cars' drivers take over from there.
/// </summary>
internal sealed class Server_TrafficManager : Networked, INetSpawner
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
            if (car.Get<Server_Vehicle_TrafficHandler>() is { } driver)
            {
                driver.UsedSpawnPoint = spawn;
                driver.Spawner = this;
            }
        }
    }

    /// <summary>No car nearer a spawn point than this when a car starts again there.</summary>
    public const float FreeRadius = 15f;

    /// <summary>Beyond this no player sees a car, whatever stands between.</summary>
    public const float SightDistance = 150f;

    /// <summary>
    /// Takes <paramref name="car"/> off the road and starts it again at a spawn point that no car
    /// is near, when no player can see either place; false (the car stays) when there is none.
    /// </summary>
    public bool StartAgain(Server_Vehicle_TrafficHandler car)
    {
        if (TrafficSpawns.Length == 0 || InSightOfAPlayer(car.Node)) return false;
        int first = Engine.Random.Range(0, TrafficSpawns.Length);
        for (int k = 0; k < TrafficSpawns.Length; k++)
        {
            var spawn = TrafficSpawns[(first + k) % TrafficSpawns.Length];
            if (!Free(spawn.Position) || InSightOfAPlayer(spawn)) continue;
            Log.Info($"traffic car {car.NetId} held behind a standing car for {car.Overtake.Waited:F0} s starts again at '{spawn.Name}'", this);
            car.StartAgain(spawn);
            return true;
        }
        return false;
    }

    private bool Free(Vector3 at)
    {
        foreach (var identity in Net.Objects.Values)
            if (Vector3.DistanceSquared(identity.Node.Position, at) < FreeRadius * FreeRadius) return false;
        return true;
    }

    /// <summary>Whether a player's car has a clear line to <paramref name="target"/> within <see cref="SightDistance"/>.</summary>
    private bool InSightOfAPlayer(SceneNode target)
    {
        var physics = PhysicsWorld.Of(Engine);
        foreach (var identity in Net.Objects.Values)
        {
            var player = identity.Node;
            if (player.Tag != Server_Vehicle_TrafficHandler.PlayerTag) continue;
            var eye = player.Position + EyeHeight;
            var to = target.Position + EyeHeight - eye;
            float distance = to.Length();
            if (distance > SightDistance) continue;
            if (distance < 1f || physics is null) return true;
            // Only what is not a car (a building, a wall) hides it.
            if (!physics.RayCast(eye, to / distance, distance, player.Get<Body>(), out var hit)) return true;
            var root = hit.Node.Root;
            if (root == target || TrafficSensors.IsTagged(root)) return true;
        }
        return false;
    }

    private static readonly Vector3 EyeHeight = new(0f, 1.5f, 0f);
}
