using Korvex.Media.Effects;
using Korvex.Runtime.Scene;

namespace Korvex.Drive.Multiplayer;

/// <summary>Sets off the node's explosion burst each time the node is shown: the wreck effect switched on by the damage state.</summary>
internal sealed class ExplosionOnShow : Component
{
    protected override void OnActivated() => Get<ExplosionBurst>()?.Fire();
}
