using BattleInterface;
using EntityService;
using FixedPoint;
using PathFinding;

namespace BattleLogic;

/// <summary>
/// The parts and path planning of a real battle field: one path-finding manager with scale 100,
/// shared by the movement parts.
/// </summary>
public sealed class CEntityPartFactory : IEntityPartFactory
{
    private PathFindingManager? m_pathFindingManager = new(new Fixed(100));

    public PathFindingManager? PathFindingManager => m_pathFindingManager;

    public IEntityPart? NewMovePart() => new CAgentMovePart(m_pathFindingManager);

    public IEntityPart? NewSkillPart() => new CSkillPart();

    public IEntityPart? NewBuffPart() => new CBuffPart();

    public void UpdatePathPlanning(int frameTimeMs) => m_pathFindingManager?.Update(frameTimeMs);

    public void RefreshAllPath()
    {
        if (m_pathFindingManager?.FlowManager != null) m_pathFindingManager.RefreshAllPath();
    }

    public void Release(uint fieldId)
    {
        // Only the field's own grid: another field with the same id may have registered its own since.
        GridMap? map = m_pathFindingManager?.GridMap;
        if (map != null) GridMapManager.Instance.RemoveMap(unchecked((int)fieldId), map);
        m_pathFindingManager?.Release();
        m_pathFindingManager = null;
    }
}
