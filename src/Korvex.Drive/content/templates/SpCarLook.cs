using Korvex.Media.Rendering;
using Korvex.Runtime.Scene;

namespace Korvex.Drive.Content.Templates;

/// <summary>What a dressed single-player car hands its driving kit: the wheel models (FL, FR, RL, RR) and the switched lamps.</summary>
internal sealed record SpCarLook(SceneNode[] WheelModels, ShapeView[] BrakeLights, ShapeView[] ReverseLights);
