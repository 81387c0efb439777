using BattleInterface;
using EntityService;
using FixedPoint;
using PathFinding;

namespace BattleLogic;

/// <summary>
/// The parts and path planning of a real battle field: one path-finding manager with scale 100,
/// shared by the movement parts. Each part kind is made here once its subsystem provides it;
/// until then its maker answers null and entity creation fails with that part's log line.
/// </summary>
public sealed class CEntityPartFactory : IEntityPartFactory
{
    private PathFindingManager? m_pathFindingManager = new(new Fixed(100));

    public PathFindingManager? PathFindingManager => m_pathFindingManager;

    public IEntityPart? NewMovePart() => null;

    public IEntityPart? NewSkillPart() => null;

    public IEntityPart? NewBuffPart() => new CBuffPart();

    public void UpdatePathPlanning(int frameTimeMs) => m_pathFindingManager?.Update(frameTimeMs);

    public void RefreshAllPath()
    {
        if (m_pathFindingManager?.FlowManager != null) m_pathFindingManager.RefreshAllPath();
    }

    public void Release(uint fieldId)
    {
        GridMapManager.Instance.RemoveMap(unchecked((int)fieldId));
        m_pathFindingManager = null;
    }
}
