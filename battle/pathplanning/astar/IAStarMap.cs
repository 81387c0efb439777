using FixedPoint;

namespace AStarMachine;

/// <summary>The graph a search walks.</summary>
public interface IAStarMap
{
    int GetNeighboursCount(AStarNode node);

    /// <summary>The cost of the step between the nodes with these ids.</summary>
    Fixed GetAStarNeighbourCost(int id1, int id2, IAStarGoal goal);

    /// <summary>Whether a taken node may still be expanded.</summary>
    bool CheckNodeValid(AStarNode? node);
}
