using AStarMachine;

namespace PathFinding;

/// <summary>A search node of one grid cell.</summary>
public class GridNode : AStarNode
{
    public IInt2 gridPos = new(0, 0);
}
