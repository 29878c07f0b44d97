namespace Korvex.Media.Rendering;

/// <summary>
/// What a coloured part is made of, for the lit shaders: each textured kind takes its generated
/// texture, laid by world position, under its colour. A part carries its kind in the alpha of its
/// colour (<see cref="SurfaceColors.On"/>), so merged meshes need no extra data; kinds stay under
/// 16/255, so any alpha above that is still plain see-through colour.
/// </summary>
public enum Surface
{
    Plain = 0,
    Asphalt = 1,
    Slabs = 2,
    Brick = 3,
    Grass = 4,
    Concrete = 5,
    Render = 6,
    /// <summary>Window glass: at night some windows are lit from inside.</summary>
    Glass = 7,
    /// <summary>Gives its own light (lamp lenses, lit car lamps): not darkened by the night.</summary>
    Glow = 8,
}
