namespace BattleLogic;

/// <summary>
/// One node of the k-d tree's array layout: node 1 is the root, node i has its children at 2i and
/// 2i + 1, node 0 is never used.
/// </summary>
public struct KdNode
{
    public static readonly int INVALID_NODE = -1;
    public static readonly int SPLIT_AXIS_X = 0;
    public static readonly int SPLIT_AXIS_Y = 1;
    public static readonly int TRAITFLAG_HASLEFTCHILD = 1;
    public static readonly int TRAITFLAG_HASRIGHTCHILD = 2;
    public static readonly int TRAITFLAG_SPLITMODE = 4;

    public int iTraitBits;
    public int iDataIdx;
    public int iCurNode;

    // The position of the node's unit as the build read it, and the camp bits of the units under
    // the node: kept in the node so that a walk reads one array.
    public int iBuiltX;
    public int iBuiltY;

    // The bit of the node's own unit's camp among uCamps' bits, as an index (63: not known or no
    // unit); before uCamps so that the node stays 32 bytes.
    public int iOwnCamp;
    public ulong uCamps;

    /// <summary>A candidate of the nearest-units search: a node and its squared distance.</summary>
    public struct CheckPoint
    {
        public int iNodeIdx;
        public int nDistancePow2;

        public CheckPoint(int nodeIdx, int distancePow2)
        {
            iNodeIdx = nodeIdx;
            nDistancePow2 = distancePow2;
        }
    }

    public void Init()
    {
        iDataIdx = INVALID_NODE;
        iCurNode = INVALID_NODE;
        iTraitBits = 0;
    }

    public readonly bool HasLeftChild() => (iTraitBits & TRAITFLAG_HASLEFTCHILD) != 0;

    public readonly bool HasRightChild() => (iTraitBits & TRAITFLAG_HASRIGHTCHILD) != 0;

    public void SetLeftChild(bool bValid)
    {
        if (bValid) iTraitBits |= TRAITFLAG_HASLEFTCHILD;
        else iTraitBits &= ~TRAITFLAG_HASLEFTCHILD;
    }

    public void SetRightChild(bool bValid)
    {
        if (bValid) iTraitBits |= TRAITFLAG_HASRIGHTCHILD;
        else iTraitBits &= ~TRAITFLAG_HASRIGHTCHILD;
    }

    public readonly int GetLeftChild() => HasLeftChild() ? 2 * iCurNode : INVALID_NODE;

    public readonly int GetRightChild() => HasRightChild() ? 2 * iCurNode + 1 : INVALID_NODE;

    public readonly int GetSplitMode() => (iTraitBits & TRAITFLAG_SPLITMODE) != 0 ? SPLIT_AXIS_Y : SPLIT_AXIS_X;

    public void SetSplitMode(int iMode)
    {
        if (iMode != 0) iTraitBits |= TRAITFLAG_SPLITMODE;
        else iTraitBits &= ~TRAITFLAG_SPLITMODE;
    }
}
