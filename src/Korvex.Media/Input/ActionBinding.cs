namespace Korvex.Media.Input;

/// <summary>
/// How one named action is fed: any of its keys, or its gamepad control pushed past half way.
/// The game declares its actions with their default bindings; the player may rebind them.
/// </summary>
public sealed record ActionBinding(string Name)
{
    public Key[] Keys { get; init; } = Array.Empty<Key>();

    public GamepadInput Gamepad { get; init; }
}
