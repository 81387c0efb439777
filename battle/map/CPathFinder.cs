using BattleInterface;

namespace BattleLogic;

/// <summary>Base of the battle map's grid finders: reachability, step costs and neighbours.</summary>
public class CPathFinder
{
    protected CBattleMap? m_oMap;

    public virtual void Init(CBattleMap oMap)
    {
        m_oMap = oMap;
    }

    /// <summary>The tile exists and is free.</summary>
    public bool __CanReach(int x, int y) => m_oMap != null && !m_oMap.IsBlock(x, y);

    /// <summary>Squared tile distance: 1 for a straight step, 2 for a diagonal one.</summary>
    public static int MoveCost(Vector2 a, Vector2 b) => (a.x - b.x) * (a.x - b.x) + (a.y - b.y) * (a.y - b.y);

    public static int Heuristic(Vector2 a, Vector2 b) => MoveCost(a, b);

    /// <summary>East, north, west, south, then each diagonal whose two sides and itself are free.</summary>
    public int __GetNeighbors(Vector2 current, Vector2[] arrNeighbors)
    {
        int x = current.x, y = current.y;
        int count = 0;
        bool e = __CanReach(x + 1, y);
        if (e) arrNeighbors[count++] = new Vector2(x + 1, y);
        bool n = __CanReach(x, y + 1);
        if (n) arrNeighbors[count++] = new Vector2(x, y + 1);
        bool w = __CanReach(x - 1, y);
        if (w) arrNeighbors[count++] = new Vector2(x - 1, y);
        bool s = __CanReach(x, y - 1);
        if (s) arrNeighbors[count++] = new Vector2(x, y - 1);
        if (e && n && __CanReach(x + 1, y + 1)) arrNeighbors[count++] = new Vector2(x + 1, y + 1);
        if (n && w && __CanReach(x - 1, y + 1)) arrNeighbors[count++] = new Vector2(x - 1, y + 1);
        if (w && s && __CanReach(x - 1, y - 1)) arrNeighbors[count++] = new Vector2(x - 1, y - 1);
        if (e && s && __CanReach(x + 1, y - 1)) arrNeighbors[count++] = new Vector2(x + 1, y - 1);
        return count;
    }
}
