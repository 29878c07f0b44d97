using Korvex.Media.Input;

namespace Korvex.Drive.Shared;

/// <summary>
/// The game's named actions with their default keys. Code reads them through a handle it caches:
/// <c>_horn = input.Action(DriveActions.Horn)</c> once, then <c>_horn.WentDown</c> each frame.
/// </summary>
internal static class DriveActions
{
    public static readonly ActionBinding Reset = new("Reset") { Keys = [Key.R] };
    public static readonly ActionBinding Camera = new("Camera") { Keys = [Key.C], Gamepad = GamepadInput.ButtonNorth };
    public static readonly ActionBinding Pause = new("Pause") { Keys = [Key.Escape], Gamepad = GamepadInput.Start };
    public static readonly ActionBinding Headlights = new("Headlights") { Keys = [Key.H], Gamepad = GamepadInput.ButtonWest };
    public static readonly ActionBinding Horn = new("Horn") { Keys = [Key.G], Gamepad = GamepadInput.ButtonEast };
    public static readonly ActionBinding Crouch = new("Crouch") { Keys = [Key.C], Gamepad = GamepadInput.ButtonEast };
    public static readonly ActionBinding Run = new("Run") { Keys = [Key.LeftShift], Gamepad = GamepadInput.LeftStickPress };

    public static IReadOnlyList<ActionBinding> All { get; } = [Reset, Camera, Pause, Headlights, Horn, Crouch, Run];

    /// <summary>Declares every action, so that a bindings file loaded next can set them all.</summary>
    public static void Declare(InputSystem input)
    {
        foreach (var a in All) input.Action(a);
    }
}
