using Zorv.Common;

namespace Scene;

/// <summary>One tile in the render-order graph: its draw-before count and the tiles drawn after it.</summary>
public sealed class TopoNode : IComparable<TopoNode>
{
    public int tileBaseIdx = -1;
    public int renderHash;
    public int inNodesCount;
    public readonly FastList<int> outLinkNodes = new();

    public int CompareTo(TopoNode? other)
    {
        int hash = other?.renderHash ?? 0;
        return renderHash < hash ? -1 : renderHash > hash ? 1 : 0;
    }
}
