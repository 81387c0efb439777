using BattleInterface;

namespace BattleLogic;

/// <summary>One tile of a battle map: its flags, its blocker count and the units standing on it.</summary>
public sealed class CMapTile
{
    /// <summary>Bit 0 set = blocked; only 0 and 1 are stored.</summary>
    public int m_nFlag;

    /// <summary>The map units whose position lies on this tile, in order of arrival.</summary>
    public readonly TileUnitList m_listUnits = new();

    /// <summary>Blocker reference count; barriers add and remove one each.</summary>
    public int m_nFlagNum;

    public Vector2 Pos;

    public CMapTile(Vector2 pos, int flag)
    {
        Pos = pos;
        m_nFlag = flag;
        m_nFlagNum = flag;
    }

    public bool IsBlocked => (m_nFlag & 1) != 0;
}
