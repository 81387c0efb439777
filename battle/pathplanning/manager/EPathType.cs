using AStarMachine;

namespace PathFinding;

/// <summary>What a delivered search result is.</summary>
public enum EPathType
{
    quickPath = 0,
    fullPath = 1,
    splicePath = 2,
}

/// <summary>The answer of a quick search.</summary>
public enum EPathReturnStatus
{
    ok = 0,
    fail = 1,
    wait = 2,
}

/// <summary>The A* agent's handler of a finished (or partial) search.</summary>
public delegate void SearchFinished(AStarMachine.AStarMachine path, EPathType pathType, bool canAddRevs);
