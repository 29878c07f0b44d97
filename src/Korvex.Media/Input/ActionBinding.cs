namespace Korvex.Media.Input;

/// <summary>
/// How one named action is fed: any of its keys, or its gamepad control pushed past half way.
/// The game declares its actions with their default bindings; the player may rebind them.
/// </summary>
public sealed record ActionBinding(string Name)
{
    public Key[] Keys { get; init; } = Array.Empty<Key>();

    public GamepadInput Gamepad { get; init; }

    // By the keys themselves, not the list's identity: a binding read back from a file equals the one saved.
    public bool Equals(ActionBinding? other) =>
        other is not null && Name == other.Name && Gamepad == other.Gamepad && Keys.AsSpan().SequenceEqual(other.Keys);

    public override int GetHashCode() => HashCode.Combine(Name, Gamepad, Keys.Length);
}
