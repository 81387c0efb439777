namespace BattleInterface;

/// <summary>A field's entity registry: create, destroy, look-up, damage, cure, lists.</summary>
public interface IEntityManager : IFrame
{
    /// <summary>Null on failure.</summary>
    IEntity? CreateEntity(CreateEntityContext context);

    /// <summary>Queues the entity for removal in the next update; unregistered SIDs are ignored.</summary>
    void DestroyEntity(uint sid);

    /// <summary>Null when not registered (always for SID 0).</summary>
    IEntity? GetEntity(uint sid);

    void Damage(IEntity attacker, IEntity target, int hp, DamageType type, int damageId);

    void Cure(IEntity healer, IEntity target, int hp, CureType type, int cureId);

    /// <summary>The manager's own list for exactly that prop_class value; null when none; read-only for callers.</summary>
    List<uint>? GetEntityListByClass(int nEntityClass);

    /// <summary>Appends every registered entity to the list.</summary>
    void GetAllEntity(List<IEntity> list);

    /// <summary>SID of the camp's base; 0 when there is none.</summary>
    uint GetBuildBaseSID(uint campId);

    /// <summary>The manager's own list of the master's entities; null when none; read-only for callers.</summary>
    List<uint>? GetEntityListByMaster(uint masterId);

    void RefreshPath();
}
