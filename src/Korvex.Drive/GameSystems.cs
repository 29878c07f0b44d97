using Korvex.Media.Hosting;
using Korvex.Net;
using Korvex.Physics;
using Korvex.Runtime;

namespace Korvex.Drive;

/// <summary>The game's systems in their one declared order, for the launcher and the tests alike.</summary>
internal static class GameSystems
{
    /// <summary>
    /// Input → UI → network → physics → audio → graphics settings → render list (→ the window
    /// host's renderer). The network polls before physics steps, so remote commands of a frame
    /// are applied before its steps run.
    /// </summary>
    public static void Install(Engine engine) => MediaSystems.Install(engine, static e =>
    {
        e.AddSystem(new NetSystem());
        e.AddSystem(new PhysicsWorld());
    });
}
