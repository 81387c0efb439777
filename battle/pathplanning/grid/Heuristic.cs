/*
 * Names four heuristic choices; a default-initialised value is Manhattan, not None.
 */
namespace PathFinding;

public enum Heuristic
{
    Manhattan = 0,
    DiagonalManhattan = 1,
    Euclidean = 2,
    None = 3,
}
