namespace BattleInterface;

/// <summary>Entity look-up by field and SID, and the target-type flags skills, buffs and the AI match.</summary>
public static class ExternalHelper
{
    private const int RelationSelf = 0x1000;
    private const int RelationFriend = 0x2000;
    private const int RelationEnemy = 0x4000;
    private const int KindCreature = 0x1;
    private const int KindBuilding = 0x2;
    private const int KindDecorate = 0x4;
    private const int MoveGround = 0x100;
    private const int MoveFly = 0x200;

    /// <summary>Null when the field or its entity manager is missing or the SID is not registered.</summary>
    public static IEntity? GetEntity(IBattleField? field, uint sid)
    {
        IEntityManager? manager = field?.GetEntityManager();
        return manager?.GetEntity(sid);
    }

    /// <summary>The flags of a target as seen by a caster; a target matches a mask when
    /// (flags AND mask) equals flags.</summary>
    public static int GetSkillTargetType(IEntity master, IEntity target)
    {
        int flags = 0;

        CreateEntityContext? m = master.GetCreateEntityContext();
        CreateEntityContext? t = target.GetCreateEntityContext();
        if (m != null && t != null)
        {
            if (ReferenceEquals(master, target))
            {
                flags |= RelationSelf;
            }
            else if (m.CampID == t.CampID)
            {
                flags |= RelationFriend;
            }
            else
            {
                flags |= RelationEnemy;
            }
        }

        if (target.IsCreature())
        {
            flags |= KindCreature;
        }
        else if (target.IsBuilding())
        {
            flags |= KindBuilding;
        }
        else if (target.IsDecorate())
        {
            flags |= KindDecorate;
        }

        int move = target.GetPropValue((int)ENTITYPROP.prop_move);
        if (move == 1)
        {
            flags |= MoveGround;
        }
        else if (move == 2)
        {
            flags |= MoveFly;
        }

        return flags;
    }

    /// <summary>
    /// Whether a mask refuses every target created in the caster's own camp (the caster itself
    /// included), for a caster that has its creation context.
    /// </summary>
    public static bool RefusesOwnCamp(int mask) => (mask & (RelationSelf | RelationFriend)) == 0;
}
