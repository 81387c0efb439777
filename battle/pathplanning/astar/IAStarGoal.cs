using FixedPoint;

namespace AStarMachine;

/// <summary>The goal side of a search: its end nodes, its heuristic and its finish test.</summary>
public interface IAStarGoal
{
    AStarNode? StartNode { get; set; }
    AStarNode? TargetNode { get; set; }
    AStarNode? CurrentNode { get; set; }
    FixedVector3 startPosition { set; }
    Fixed CalculateHDist(AStarNode node1, AStarNode node2);
    bool IsAStarFinished(AStarNode? currNode);
    void Reset();
}
