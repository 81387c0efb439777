using FixedPoint;

namespace AStarMachine;

/// <summary>The graph a search walks.</summary>
public interface IAStarMap
{
    int GetNeighboursCount(AStarNode node);

    /// <summary>The cost of the step between the nodes with these ids.</summary>
    Fixed GetAStarNeighbourCost(int id1, int id2, IAStarGoal goal);

    /// <summary>The cost of the step between two nodes of a search: that of their ids.</summary>
    Fixed GetAStarNeighbourCost(AStarNode node1, AStarNode node2, IAStarGoal goal) =>
        GetAStarNeighbourCost(node1.NodeID, node2.NodeID, goal);

    /// <summary>Whether a taken node may still be expanded.</summary>
    bool CheckNodeValid(AStarNode? node);
}
