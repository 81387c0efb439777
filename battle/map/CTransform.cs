using BattleInterface;

namespace BattleLogic;

/// <summary>Geometry of a battle map: the battle area's size in map units and its tiles.</summary>
public sealed class CTransform
{
    public int m_nWidth;
    public int m_nHeight;
    public int m_nTileWidth;
    public int m_nTileHeight;
    public int m_nWidthTileNum;
    public int m_nHeightTileNum;

    /// <summary>The battle area's corner; it only selects the window of the occupancy grid.</summary>
    public Vector2 m_ptOriginPoint;

    public int WidthTileNum => m_nWidthTileNum;

    public int HeightTileNum => m_nHeightTileNum;

    public int MaxX => m_nWidth - 1;

    public int MaxY => m_nHeight - 1;

    public void Init(Vector2 ptBase, int nWidth, int nHeight, int nTileWidth, int nTileHeight)
    {
        m_ptOriginPoint = ptBase;
        m_nWidth = nWidth;
        m_nHeight = nHeight;
        m_nTileWidth = nTileWidth;
        m_nTileHeight = nTileHeight;
        m_nWidthTileNum = (nWidth + nTileWidth - 1) / nTileWidth;
        m_nHeightTileNum = (nHeight + nTileHeight - 1) / nTileHeight;
    }

    /// <summary>Truncates toward zero, so -99 .. -1 fall on tile 0.</summary>
    public Vector2 PosToTile(Vector2 pos) => new(pos.x / m_nTileWidth, pos.y / m_nTileHeight);

    /// <summary>The tile's centre.</summary>
    public Vector2 TileToPos(Vector2 ptTilePos) =>
        new(ptTilePos.x * m_nTileWidth + (m_nTileWidth >> 1), ptTilePos.y * m_nTileHeight + (m_nTileHeight >> 1));

    public int GetMaxTileLengh() => Math.Max(m_nTileWidth, m_nTileHeight);
}
