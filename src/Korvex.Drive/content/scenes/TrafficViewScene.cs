using System.Numerics;
using Korvex.Drive.Content.Templates;
using Korvex.Drive.Content.Town;
using Korvex.Drive.Traffic;
using Korvex.Media.Audio;
using Korvex.Media.Rendering;
using Korvex.Net;
using Korvex.Runtime;
using Korvex.Drive.Data.Town;

namespace Korvex.Drive.Content.Scenes;

/// <summary>
/// Development scene for the traffic: the town with its traffic graph shown, a network manager
/// that knows the traffic templates (host it: --host --scene TrafficView), and a camera over a
/// four-way junction.
/// </summary>
internal static class TrafficViewScene
{
    public const string Name = "TrafficView";

    private static readonly Vector3 Junction = new(-35f, 0f, -35f);

    public static void Build(Engine engine)
    {
        var town = TownReader.Read(TownReader.DefaultPath, engine.Log);
        if (town is null) return;
        TownBuilder.Build(engine, town);
        TrafficGraphBuilder.Build(engine, town);
        if (engine.Find("TrafficGraphView")?.Get<TrafficGraphView>() is { } view) view.ShowAtStart = true;

        engine.Create("Korvex_NetworkManager").Attach(new NetSession
        {
            PlayerTemplate = PlayerCarTemplate.Car,
            SpawnableTemplates = TrafficCarTemplate.All.ToList(),
        });

        var camera = engine.Create("SceneCamera", Junction + new Vector3(26f, 13f, -1f)); // above the road, clear of the buildings
        camera.Tag = CameraView.MainCameraTag;
        camera.Attach(new CameraView { FieldOfView = 55f, Near = 0.3f, Far = 800f });
        camera.Attach(new AudioListener());
        camera.LookAt(Junction + new Vector3(-2f, 0f, 0f));
    }
}
