using FixedPoint;

namespace PathFinding;

/// <summary>True when a unit may stand at pos.</summary>
public delegate bool IsPosWalkable(FixedVector3 pos);

/// <summary>The unit's report of each move.</summary>
public delegate void LoopCallback(Fixed frameTime, FixedVector3 position, FixedVector3 velocity);
