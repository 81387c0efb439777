using AStarMachine;

namespace PathFinding;

/// <summary>A search node of one grid cell.</summary>
public sealed class GridNode : AStarNode
{
    public IInt2 gridPos = new(0, 0);
}
