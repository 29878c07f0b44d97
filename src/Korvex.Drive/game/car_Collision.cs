using Korvex.Media.Rendering;
using Korvex.Media.Rendering.Meshes;
using Korvex.Physics;
using Korvex.Runtime.Scene;

namespace Korvex.Drive.Game;

/// <summary>
/// An obstacle: the "Player" car touching it freezes the car, starts this obstacle blinking red
/// and white every 0.3 s (until the scene goes), shows the failure overlay and fails the level
/// 2.5 s later. Every contact counts.
/// </summary>
internal sealed class car_Collision : Component
{
    public const string PlayerTag = "Player";
    public const float Delay = 2.5f;
    public const float BlinkSeconds = 0.3f;

    private ShapeView? _look;

    // An obstacle drawn as meshes (a parked car's body) blinks them instead.
    private MeshView[] _meshes = [];

    /// <summary>The failure overlay.</summary>
    public SceneNode? LevelFailed;

    protected override void OnCreated()
    {
        _look = Get<ShapeView>();
        if (_look is null) _meshes = MeshesUnder(Node).ToArray();
        if (LevelFailed is not null) LevelFailed.Shown = false;
    }

    protected override void OnContactBegan(Contact contact)
    {
        if (contact.Other.Tag != PlayerTag) return;
        if (contact.Other.FindInAncestors<Body>() is { } body) body.IsKinematic = true;
        red();
        if (LevelFailed is not null) LevelFailed.Shown = true;
        CallLater(nameof(Load), Delay);
    }

    public void red()
    {
        if (_look is not null) _look.Color = Colors.Red;
        foreach (var m in _meshes) m.Tint = Colors.Red;
        CallLater(nameof(White), BlinkSeconds);
    }

    public void White()
    {
        if (_look is not null) _look.Color = Colors.White;
        foreach (var m in _meshes) m.Tint = Colors.White;
        CallLater(nameof(red), BlinkSeconds);
    }

    private static IEnumerable<MeshView> MeshesUnder(SceneNode node)
    {
        foreach (var child in node.Children)
        {
            if (child.Get<MeshView>() is { } mesh) yield return mesh;
            foreach (var deeper in MeshesUnder(child)) yield return deeper;
        }
    }

    public void Load()
    {
        if (LevelFailed is not null) LevelFailed.Shown = false;
        GameControls.instance?.GameOver();
    }
}
