namespace PathFinding;

/// <summary>The steering agent kind in charge of a unit.</summary>
public enum EAgentType
{
    none = 0,
    flowFiled = 1,
    astar = 2,
    ingoreObstacle = 3,
}

/// <summary>The kind of A* work a unit asks for.</summary>
public enum EAStarPathType
{
    none = 0,
    quickPath = 1,
    fullPath = 2,
    splicePath = 3,
    priorityPath = 4,
}

/// <summary>The steps of the per-frame agent pipeline, run in numeric order.</summary>
public enum EAgentLoopStep
{
    resetBuffData = 0,
    checkAction = 1,
    checkAvailabelRevs = 2,
    findPath = 3,
    postFindPath = 4,
    setDesiredPos = 5,
    CalculateVelocity = 6,
    FinalMoveHandle = 7,
    max = 8,
}

/// <summary>Bits of the steering terms that run.</summary>
[Flags]
public enum EBoidsActiveType
{
    none = 0,
    seperation = 1,
    alignment = 2,
    cohesion = 4,
    terrainSeperation = 8,
    avoidUnit = 16,
    collisionAvoidance = 32,
    all = 63,
}
