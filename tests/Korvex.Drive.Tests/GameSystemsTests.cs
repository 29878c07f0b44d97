/*
 * Installs the game's systems on a fresh engine and compares their types with a fixed list as a
 * sequence, so a missing, extra or reordered system fails the test. A second install on the same
 * engine must throw.
 */
using Korvex.Media.Audio;
using Korvex.Media.Input;
using Korvex.Media.Rendering;
using Korvex.Media.Ui;
using Korvex.Net;
using Korvex.Physics;
using Korvex.Runtime;

namespace Korvex.Drive.Tests;

public class GameSystemsTests
{
    [Fact]
    public void The_game_installs_its_systems_once_in_the_declared_order()
    {
        using var engine = new Engine();
        GameSystems.Install(engine);
        Assert.Equal(
            new[] { typeof(InputSystem), typeof(UiSystem), typeof(NetSystem), typeof(PhysicsWorld), typeof(AudioSystem), typeof(GraphicsSettings), typeof(SceneLighting), typeof(RenderList), typeof(Korvex.Media.Rendering.Meshes.MeshList) },
            engine.Systems.Select(s => s.GetType()));
        Assert.Throws<InvalidOperationException>(() => GameSystems.Install(engine));
    }
}
