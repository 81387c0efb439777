/*
 * Outcome of a path search, handed back by IMovePart.MoveToPos through its out parameter.
 */
namespace BattleInterface;

public enum FindPathResult
{
    enFound = 0,
    enNotFound = 1,
    enPartical = 2,
    enError = 3,
}
