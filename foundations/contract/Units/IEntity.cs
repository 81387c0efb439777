using FixedPoint;

namespace BattleInterface;

/// <summary>A battle unit of any kind. Its update runs its parts in part-id order 0 to 4.</summary>
public interface IEntity : IFrame
{
    bool Create(IBattleField field, CreateEntityContext context);

    void Destroy();

    void Restore();

    void SetSID(uint sid);

    uint GetSID();

    /// <summary>False when a part with the same id is already present.</summary>
    bool AddPart(IEntityPart part);

    /// <summary>Null when absent (always for id 0).</summary>
    IEntityPart? GetPart(int partId);

    void SetPropValue(int index, int value);

    int GetPropValue(int index);

    /// <summary>Null while the entity is not on the map.</summary>
    IMapUnit? GetMapUnit();

    IBattleField GetBattleField();

    /// <summary>The unit row of prop_id; null when missing.</summary>
    cfg_Monster? GetMonsterScheme();

    uint GetMasterID();

    /// <summary>The creation record; null before the entity is created.</summary>
    CreateEntityContext? GetCreateEntityContext();

    EnEntityState GetEntityState();

    void SetEntityState(EnEntityState state);

    bool IsCreature();

    bool IsBuilding();

    bool IsBase();

    bool IsFly();

    /// <summary>A new list of the buff ids the unit gets at birth.</summary>
    void GetBornBuff(out List<uint> buffIds);

    /// <summary>A new list of their levels, in the same order.</summary>
    void GetBornBuffLv(out List<uint> buffLevels);

    string GetName();

    int GetCollisionRadius();

    Fixed GetAttackSpeed();

    void SetAttackSpeed(Fixed attackSpeed);

    Fixed GetAttackSpeedBase();

    uint GetCampID();

    Vector2 GetNearPos(Vector2 position);

    bool IsDecorate();

    bool IsFilter();

    bool IsBarrier();
}
