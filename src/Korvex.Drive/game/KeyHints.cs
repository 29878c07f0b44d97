using Korvex.Media.Input;
using Korvex.Runtime;

namespace Korvex.Drive.Game;

/// <summary>
/// A scene's key line built from the player's bindings, so it names the keys the controls page
/// lists (and the game reads) after a rebind; an action with no key is left out.
/// </summary>
internal static class KeyHints
{
    public static string For(Engine engine, string fixedPart, params (ActionBinding Action, string Does)[] actions)
    {
        var input = engine.GetSystem<InputSystem>();
        string hint = fixedPart;
        foreach (var (action, does) in actions)
        {
            var keys = input?.Action(action).Binding.Keys ?? action.Keys;
            if (keys.Length == 0) continue;
            if (hint.Length > 0) hint += "   ";
            hint += $"{ControlsPage.KeyText(keys[0])} {does}";
        }
        return hint;
    }
}
