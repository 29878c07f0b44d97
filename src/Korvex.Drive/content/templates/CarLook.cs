using System.Numerics;
using Korvex.Media.Rendering;
using Korvex.Media.Rendering.Meshes;
using Korvex.Runtime.Scene;

namespace Korvex.Drive.Content.Templates;

/// <summary>
/// What dressing a car body hands back to the car's build: the body model, the lamps switched at
/// run time, the four wheel models (front left, front right, rear left, rear right) and where the
/// wheels stand.
/// </summary>
internal sealed record CarLook(SceneNode Model, ShapeView[] BrakeLights, MeshView[] BrakeLightMeshes, SceneNode[] HeadLights, SceneNode[] Wheels, Vector3[] WheelPositions);
