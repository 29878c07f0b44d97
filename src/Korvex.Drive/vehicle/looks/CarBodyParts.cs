using System.Numerics;
using Korvex.Media.Rendering.Meshes;
using Korvex.Runtime.Scene;

namespace Korvex.Drive.Vehicle.Looks;

/// <summary>
/// The parts of a built car body that templates wire up: wheel model nodes (front left, front
/// right, rear left, rear right; posed by the drive model), and lamps that are switched at run
/// time (<see cref="Body"/> is the fixed shell: paint, glass, bumpers and unlit lamps). Lit parts start hidden: show <see cref="BrakeLights"/> while braking, <see cref="HeadLights"/> (the headlamps and the tail lamps) when the lights are on.
/// </summary>
internal sealed record CarBodyParts(
    SceneNode Model,
    MeshView Body,
    MeshView HeadLights,
    MeshView BrakeLights,
    SceneNode[] Wheels,
    Vector3[] WheelPositions,
    float WheelRadius);
