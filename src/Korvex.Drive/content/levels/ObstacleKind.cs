/*
 * Picks an obstacle's drawn shape and collider; Cone, being zero, is the default.
 */
namespace Korvex.Drive.Content.Levels;

public enum ObstacleKind
{
    Cone,
    Barrier,
    ParkedCar,
    Wall,
}
