using FixedPoint;

namespace PathFinding;

/// <summary>What the agent tree keeps of a unit.</summary>
public interface DynamicTreeData
{
    FixedVector3 position { get; set; }
    Fixed neighbourRadius { get; }
    /// <summary>The unit's proxy in the agent tree, -1 when it is not in the tree.</summary>
    int proxyId { get; }
}
