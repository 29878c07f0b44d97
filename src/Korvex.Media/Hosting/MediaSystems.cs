using Korvex.Media.Audio;
using Korvex.Media.Input;
using Korvex.Media.Rendering;
using Korvex.Media.Ui;
using Korvex.Runtime;

namespace Korvex.Media.Hosting;

/// <summary>Adds the media systems every run has, headless or windowed; the window host adds the devices and the renderer.</summary>
public static class MediaSystems
{
    public static void Install(Engine engine)
    {
        // Input first: everything else reads this frame's input at frame start.
        engine.AddSystem(new InputSystem());
        engine.AddSystem(new UiSystem());
        engine.AddSystem(new AudioSystem());
        engine.AddSystem(new GraphicsSettings());
        engine.AddSystem(new RenderList());
    }
}
