/*
 * Lists the obstacle kinds; Cone is 0, so an omitted kind means Cone.
 */
namespace Korvex.Drive.Data.Levels;

internal enum ObstacleKind
{
    Cone,
    Barrier,
    ParkedCar,
    Wall,
}
