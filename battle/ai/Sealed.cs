using BattleCommon;
using BattleInterface;
using BattleLogic;
using EntityService;
using SkillService;

namespace AIService;

/// <summary>
/// The reads a unit's tree makes many times a frame per unit. The battle's own classes behind these
/// interfaces are sealed, so where an object is one its method is called directly (a field read,
/// inlined) instead of through the interface's dispatch stub: the very method the interface call
/// reaches. Any other implementation (a test double) is called through the interface.
/// </summary>
internal static class Sealed
{
    public static IBattleField? FieldOf(IEntity e) => e is CEntity c ? c.GetBattleField() : e.GetBattleField();

    public static EnEntityState StateOf(IEntity e) => e is CEntity c ? c.GetEntityState() : e.GetEntityState();

    public static bool FilteredOf(IEntity e) => e is CEntity c ? c.IsFilter() : e.IsFilter();

    public static IMapUnit? MapUnitOf(IEntity e) => e is CEntity c ? c.GetMapUnit() : e.GetMapUnit();

    public static int PropOf(IEntity e, int index) => e is CEntity c ? c.GetPropValue(index) : e.GetPropValue(index);

    public static IEntityPart? PartOf(IEntity e, int partId) => e is CEntity c ? c.GetPart(partId) : e.GetPart(partId);

    public static uint SidOf(IEntity e) => e is CEntity c ? c.GetSID() : e.GetSID();

    public static Vector2 PositionOf(IMapUnit u) => u is CMapUnit m ? m.GetPosition() : u.GetPosition();

    public static IBattleMap? MapOf(IMapUnit u) => u is CMapUnit m ? m.GetBattleMap() : u.GetBattleMap();

    public static uint FrameOf(IBattleField f) => f is CBattleField b ? b.GetCurFrameNo() : f.GetCurFrameNo();

    /// <summary>As ExternalHelper.GetEntity: the field's entity of that serial, or null.</summary>
    public static IEntity? EntityOf(IBattleField? field, uint sid)
    {
        if (field is CBattleField b)
            return b.GetEntityManager() is CEntityManager m ? m.GetEntity(sid) : b.GetEntityManager()?.GetEntity(sid);
        return ExternalHelper.GetEntity(field, sid);
    }

    public static ISkill? SkillOf(IBattleField? field, uint skillId)
    {
        var manager = field is CBattleField b ? b.GetSkillManager() : field?.GetSkillManager();
        return manager is CSkillManager m ? m.getSkill(skillId) : manager?.getSkill(skillId);
    }
}
