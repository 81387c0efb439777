using BattleInterface;

namespace BattleLogic;

/// <summary>An entity's presence on a battle map. Only the map changes the position.</summary>
public sealed class CMapUnit : IMapUnit
{
    private Vector2 m_ptPosition;
    private IEntity? m_oEntity;
    private readonly IBattleMap m_oBattleMap;

    // Its place in the unit list of the tile it stands on.
    internal TileUnitList? m_tile;
    internal CMapUnit? m_prevOnTile;
    internal CMapUnit? m_nextOnTile;

    public CMapUnit(IBattleMap battleMap)
    {
        m_oBattleMap = battleMap;
    }

    public void SetPosition(Vector2 ptPos) => m_ptPosition = ptPos;

    public Vector2 GetPosition() => m_ptPosition;

    public IBattleMap GetBattleMap() => m_oBattleMap;

    public IEntity? GetEntity() => m_oEntity;

    public void SetEntity(IEntity? oEntity)
    {
        m_oEntity = oEntity;
        (m_oBattleMap as CBattleMap)?.KdTree.OnUnitKindsChanged();
    }
}
