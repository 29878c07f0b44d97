using Korvex.Runtime.Scene;

namespace Korvex.Media.Audio;

/// <summary>The ears of the scene, on the main camera. The first active one is used.</summary>
public sealed class AudioListener : Component
{
    private AudioSystem? _system;

    protected override void OnActivated()
    {
        _system ??= Engine.GetSystem<AudioSystem>();
        _system?.Register(this);
    }

    protected override void OnDeactivated() => _system?.Unregister(this);
}
