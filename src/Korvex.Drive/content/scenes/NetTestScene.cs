using System.Numerics;
using Korvex.Drive.Content.Templates;
using Korvex.Net;
using Korvex.Runtime;
using Korvex.Drive.Multiplayer;

namespace Korvex.Drive.Content.Scenes;

/// <summary>Development scene for --host and --join: a network manager, two start positions, a beacon per player.</summary>
internal static class NetTestScene
{
    public const string Name = "NetTest";

    public static void Build(Engine engine)
    {
        engine.Create("Korvex_NetworkManager").Attach(new NetSession
        {
            PlayerTemplate = NetTestBeacon.Template,
            StartPositionRule = StartPositionRule.RoundRobin,
        });
        engine.Create("Start0", new Vector3(-3f, 0f, 0f)).Attach(new NetStartPoint());
        engine.Create("Start1", new Vector3(3f, 0f, 0f)).Attach(new NetStartPoint());
    }
}
