using Korvex.Media.Audio;
using Korvex.Media.Input;
using Korvex.Media.Rendering;
using Korvex.Media.Rendering.Meshes;
using Korvex.Media.Ui;
using Korvex.Runtime;

namespace Korvex.Media.Hosting;

/// <summary>
/// Adds the media systems every run has, headless or windowed, in their one declared order; the
/// window host adds the devices and, last of all, the renderer.
/// </summary>
public static class MediaSystems
{
    /// <summary>
    /// Input, then UI, then <paramref name="simulation"/> (the game's network and physics), then
    /// audio, graphics settings, the scene's lighting and the render list.
    /// </summary>
    /// <remarks>
    /// Systems run their hooks in this order: input is sampled before the UI reads it at frame
    /// start, and sound and drawing read poses after the simulation has moved them.
    /// </remarks>
    public static void Install(Engine engine, Action<Engine>? simulation = null)
    {
        engine.AddSystem(new InputSystem());
        engine.AddSystem(new UiSystem());
        simulation?.Invoke(engine);
        engine.AddSystem(new AudioSystem());
        engine.AddSystem(new GraphicsSettings());
        engine.AddSystem(new SceneLighting());
        engine.AddSystem(new RenderList());
        engine.AddSystem(new MeshList());
    }
}
