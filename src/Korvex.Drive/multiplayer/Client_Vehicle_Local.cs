using System.Numerics;
using Korvex.Drive.Camera;
using Korvex.Drive.Game;
using Korvex.Media.Input;
using Korvex.Physics;
using Korvex.Runtime.Maths;
using Korvex.Runtime.Scene;
using Korvex.Drive.Shared;

namespace Korvex.Drive.Multiplayer;

/// <summary>
/// The owner's side of a player vehicle: binds it to the scene's HUD, reads the camera, pause,
/// headlight and horn keys, and places the scene camera for the current stance after every frame.
/// Disabled on the template; only the owner's copy is enabled.
/// </summary>
public sealed class Client_Vehicle_Local : Component
{
    public const string ChaseLabel = "Chase Cam";
    public const string FreeLookLabel = "Free Look";
    public const string FirstPersonLabel = "First Person";
    public const string PausedLabel = "Game Paused!";

    public Client_Vehicle_Manager? Client_Manager;
    public Client_Vehicle_UI? Client_UI;
    public SceneNode? SceneCamera;
    public SceneNode? CameraPoint;
    public SceneNode? FirstPersonCameraPoint;
    public SceneNode? CameraAnchor;
    public MouseRotator? Mouserotator;
    public CameraFollow? Smoothfollow;
    public int CameraStance;
    public int OldCameraStance;
    public bool isAlive = true;
    public bool IsPaused;
    public bool CanRespawnAfterExplosion = true;

    // The player's bindings of C, Escape, H and G (and their gamepad buttons), looked up once.
    private InputAction? _camera, _pause, _headlights, _horn;
    private PhysicsWorld? _world;
    private readonly CameraClearance _clearance = new();
    private Vector3? _deathSpot;

    public Client_Vehicle_Local() => Enabled = false;

    protected override void OnActivated()
    {
        if (Engine.GetSystem<InputSystem>() is { } input)
        {
            _camera = input.Action(DriveActions.Camera);
            _pause = input.Action(DriveActions.Pause);
            _headlights = input.Action(DriveActions.Headlights);
            _horn = input.Action(DriveActions.Horn);
        }
        SceneCamera = Engine.Find("SceneCamera");
        _world = PhysicsWorld.Of(Engine);
        Client_UI = Engine.Find("Client_UI")?.Get<Client_Vehicle_UI>();
        if (Client_UI is not null)
        {
            Client_UI.Client_Manager = Client_Manager;
            Client_UI.Client_Local = this;
        }
        CameraStance = 0;
    }

    protected override void OnFrame()
    {
        if (_camera is null || _pause is null || _headlights is null || _horn is null) return;
        if (_camera.WentDown && isAlive && !IsPaused)
            CameraStance = CameraStance == 2 ? 0 : CameraStance + 1;
        if (_pause.WentDown && isAlive)
        {
            bool wasPaused = IsPaused;
            IsPaused = !wasPaused;
            if (!wasPaused)
            {
                OldCameraStance = CameraStance;
                CameraStance = 5;
            }
            else CameraStance = OldCameraStance;
            Client_UI?.PauseMenu(!wasPaused);
        }
        if (_headlights.WentDown && isAlive)
            Client_Manager?.RequestPlayerActionSyncing("HeadLights");
        if (_horn.WentDown && isAlive)
            Client_Manager?.RequestPlayerActionSyncing("StartHorn");
        else if (_horn.WentUp || !isAlive)
            Client_Manager?.RequestPlayerActionSyncing("StopHorn");
    }

    protected override void OnAfterFrame()
    {
        // The own plate would float mid-screen over the view (and "Respawning.."): only free look, from outside, shows it.
        if (Client_Manager?.PlayerNamePlate is { } plate) plate.Enabled = CameraStance == 1;
        switch (CameraStance)
        {
            case 0:
                Chase(ChaseLabel);
                break;
            case 1:
                Switch(Mouserotator, true);
                Switch(Smoothfollow, false);
                PlaceCameraBehind(CameraPoint);
                Label(FreeLookLabel);
                break;
            case 2:
                Switch(Mouserotator, false);
                Switch(Smoothfollow, false);
                PlaceCameraAt(FirstPersonCameraPoint);
                Label(FirstPersonLabel);
                break;
            case 4:
                WatchWreck();
                Label("");
                break;
            case 5:
                Chase(PausedLabel);
                break;
        }
    }

    private void Chase(string label)
    {
        Switch(Mouserotator, false);
        Switch(Smoothfollow, false);
        if (CameraAnchor is not null) CameraAnchor.LocalEulerAngles = default;
        PlaceCameraBehind(CameraPoint);
        Label(label);
    }

    private static void Switch(Component? component, bool on)
    {
        if (component is not null) component.Enabled = on;
    }

    private void PlaceCameraAt(SceneNode? point)
    {
        if (point is not null) SceneCamera?.SetPose(point.DrawnPosition, point.DrawnRotation);
    }

    /// <summary>
    /// At the point as drawn, unless something is in the way or the point is too near something
    /// (a bus passing, a wall after a crash, the car's own body on its side): then in front of it,
    /// looking the same way, never inside it, easing back out once the way is clear.
    /// </summary>
    private void PlaceCameraBehind(SceneNode? point)
    {
        if (point is null || SceneCamera is null) return;
        var target = point.DrawnPosition;
        var orbit = Quaternion.Identity;
        if (_world is not null && CameraAnchor is not null)
            target = _clearance.Place(_world, CameraAnchor.DrawnPosition, target, Client_Manager?.Vehicle_Body, Clock.UnscaledDelta, out orbit);
        // Swung up over the roof, it turns down with its line, so the car stays where it was in view.
        SceneCamera.SetPose(target, orbit * point.DrawnRotation);
    }

    /// <summary>
    /// The death camera: from where the camera stood when the car died, looking at the wreck, kept
    /// clear as the chase is (the wreck tumbling, traffic driving through that spot, a wall).
    /// </summary>
    private void WatchWreck()
    {
        if (SceneCamera is null) return;
        var wreck = Node.DrawnPosition;
        _deathSpot ??= SceneCamera.Position;
        if (_world is not null)
        {
            // Over the wreck whichever way it has rolled: the pivot is the roof's height above it in the world's up.
            float roof = CameraAnchor?.LocalPosition.Y ?? 1f;
            SceneCamera.Position = _clearance.Place(_world, wreck + Axes.Up * roof, _deathSpot.Value, Client_Manager?.Vehicle_Body, Clock.UnscaledDelta);
        }
        SceneCamera.LookAt(wreck);
    }

    private void Label(string text) => Client_UI?.ChangeCameraStanceText(text);

    /// <summary>The owner's side of a death: the message, the death camera, and no more keys but the horn's stop.</summary>
    public void OnPlayerDiedLocal()
    {
        Client_UI?.ShowMessageToPlayer("Respawning..", "Center", 3f, 100);
        CameraStance = 4;
        isAlive = false;
    }
}
