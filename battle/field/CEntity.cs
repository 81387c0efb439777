using System.Globalization;
using BattleCommon;
using BattleInterface;
using FixedPoint;

namespace EntityService;

/// <summary>
/// The one class behind every unit of a field. The object outlives the units it plays: the
/// entity manager pools it with its parts and fills it again from the next creation record.
/// </summary>
public sealed class CEntity : IEntity
{
    private const int PartIdCount = 5;   // part ids 0 to 4; updates and resets go in id order

    private uint m_sid;
    private string m_strName = "";
    private readonly int[] m_NumProp = new int[(int)ENTITYPROP.prop_max];
    // Parts by id: ids 0 to 4 (every unit's) in slots, read every frame and by every part that
    // reaches another; any other id in the map, made when one comes.
    private readonly IEntityPart?[] m_parts = new IEntityPart?[PartIdCount];
    private Dictionary<int, IEntityPart>? m_otherParts;
    private IBattleField m_battleField = null!;
    private IMapUnit? m_pMapUnit;
    private CreateEntityContext? m_CreateContext;
    private EnEntityState m_enState = EnEntityState.MAX;
    // Copies of the properties target searches test for every candidate, beside the state they
    // test first: read from here they cost no second cache line. Written with the array only.
    // Flying is read by the map's k-d tree, which asks about every unit once a frame.
    private int m_class;
    private bool m_bFlies;
    private bool m_filtered;
    private string m_strBuff = "";
    private string m_strBuffLv = "";
    private Fixed m_fpAttackSpeed;
    private Fixed m_fpAttackSpeedBase;

    public bool Create(IBattleField field, CreateEntityContext context)
    {
        if (field == null || context == null)
        {
            field?.Log(2, "CEntity.Create: context is null", 0);
            return false;
        }
        m_battleField = field;

        if (!ImportContext(context.EntityID))
        {
            field.Log(2, "CEntity.Create: ImportContext return false!  id=" + U(context.EntityID), 0);
            return false;
        }
        if (!__AddEntityToMap(context.Position))
        {
            field.Log(2, "CEntity.Create: __AddEntityToMap return false!  Position=" + context.Position
                + " id=" + U(context.EntityID), 0);
            return false;
        }

        m_CreateContext = context;
        m_enState = EnEntityState.ALIVE;
        return true;
    }

    public void Destroy()
    {
        for (int id = 0; id < PartIdCount; id++)
            m_parts[id]?.Destroy();
        __RemoveEntityFromMap();
    }

    public void Restore()
    {
        for (int id = 0; id < PartIdCount; id++)
            m_parts[id]?.Restore();
        __RemoveEntityFromMap();
    }

    public void OnUpdate()
    {
        IEntityPart?[] parts = m_parts;
        for (int id = 0; id < PartIdCount; id++)
        {
            IEntityPart? part = parts[id];
            if (part == null) continue;
            // The battle's own parts are called as themselves: through the interface this one call
            // site meets several kinds and pays a hashed stub lookup per part. The buff and move
            // parts do nothing in an update.
            if (part is CSkillPart skill) skill.OnUpdate();
            else if (part is AIService.CAIPart ai) ai.OnUpdate();
            else if (part is not (CBuffPart or CAgentMovePart)) part.OnUpdate();
        }
    }

    /// <summary>A cache hint for the slots of the parts, ahead of an update (reads and changes nothing).</summary>
    internal void HintPartSlots() => Zorv.Platform.CacheHint.Lines(m_parts, 1);

    /// <summary>A cache hint for what the parts' updates read beyond their own fields: the unit's
    /// properties, the AI part's tree run and the skill part's cooldowns.</summary>
    internal void HintPartData()
    {
        Zorv.Platform.CacheHint.Lines(m_NumProp, 2);
        (m_parts[AIService.CAIPart.PART_ID] as AIService.CAIPart)?.HintRun();
        (m_parts[CSkillPart.PART_ID] as CSkillPart)?.HintCooldowns();
        (m_parts[CAgentMovePart.PART_ID] as CAgentMovePart)?.HintAgent();
    }

    /// <summary>A cache hint for the parts' first lines, ahead of an update.</summary>
    internal void HintParts()
    {
        IEntityPart?[] parts = m_parts;
        for (int id = 0; id < PartIdCount; id++)
            Zorv.Platform.CacheHint.Lines(parts[id], 2);
    }

    public void SetSID(uint sid) => m_sid = sid;

    public uint GetSID() => m_sid;

    public bool AddPart(IEntityPart part)
    {
        int id = part.GetID();
        if (GetPart(id) != null)
        {
            m_battleField?.Log(2, "CEntity.AddPart: Repeat add part!  partid=" + id.ToString(CultureInfo.InvariantCulture)
                + " sid=" + U(m_sid), 0);
            return false;
        }
        if ((uint)id < PartIdCount)
            m_parts[id] = part;
        else
            (m_otherParts ??= new Dictionary<int, IEntityPart>()).Add(id, part);
        return true;
    }

    public IEntityPart? GetPart(int partId)
    {
        if ((uint)partId < PartIdCount)
            return m_parts[partId];
        return m_otherParts != null && m_otherParts.TryGetValue(partId, out var part) ? part : null;
    }

    public void SetPropValue(int index, int value)
    {
        m_NumProp[index] = value;
        switch (index)
        {
            case (int)ENTITYPROP.prop_class:
                m_class = value;
                break;
            case (int)ENTITYPROP.prop_move:
                OnMoveTypeChanged();
                break;
            case (int)ENTITYPROP.prop_filterType:
                m_filtered = value == 1;
                break;
        }
    }

    internal bool Flies => m_bFlies;

    // The map's k-d tree keeps which camps hold flyers.
    private void OnMoveTypeChanged()
    {
        m_bFlies = m_NumProp[(int)ENTITYPROP.prop_move] == 2;
        (m_pMapUnit?.GetBattleMap() as BattleLogic.CBattleMap)?.KdTree.OnUnitKindsChanged();
    }

    public int GetPropValue(int index) => m_NumProp[index];

    public IMapUnit? GetMapUnit() => m_pMapUnit;

    public IBattleField GetBattleField() => m_battleField;

    public cfg_Monster? GetMonsterScheme()
    {
        var scheme = m_battleField?.GetGameScheme();
        if (scheme == null)
        {
            m_battleField?.Log(2, "CEntity.GetMonsterScheme: gameScheme is null", 0);
            return null;
        }
        var row = scheme.Monster_0(m_NumProp[(int)ENTITYPROP.prop_id]);
        if (row == null) m_battleField!.Log(2, "CEntity.GetMonsterScheme: monster is null", 0);
        return row;
    }

    public uint GetMasterID() => m_CreateContext?.MasterID ?? 0;

    public CreateEntityContext? GetCreateEntityContext() => m_CreateContext;

    public EnEntityState GetEntityState() => m_enState;

    public void SetEntityState(EnEntityState state) => m_enState = state;

    public bool IsCreature() => (m_class & (int)EntityClass.Creature) != 0;

    public bool IsBuilding() => (m_class & (int)EntityClass.Building) != 0;

    public bool IsBase() => (m_class & (int)EntityClass.Base) != 0;

    public bool IsDecorate() => (m_class & (int)EntityClass.Decorate) != 0;

    public bool IsFly() => m_bFlies;

    public bool IsFilter() => m_filtered;

    public bool IsBarrier() => m_NumProp[(int)ENTITYPROP.prop_barrierType] > 0;

    public void GetBornBuff(out List<uint> buffIds) => buffIds = __SplitNumbers(m_strBuff);

    public void GetBornBuffLv(out List<uint> buffLevels) => buffLevels = __SplitNumbers(m_strBuffLv);

    public string GetName() => m_strName;

    public int GetCollisionRadius() => m_NumProp[(int)ENTITYPROP.prop_collisionRadius];

    public Fixed GetAttackSpeed() => m_fpAttackSpeed;

    public void SetAttackSpeed(Fixed attackSpeed) => m_fpAttackSpeed = attackSpeed;

    public Fixed GetAttackSpeedBase() => m_fpAttackSpeedBase;

    public uint GetCampID() => m_CreateContext?.CampID ?? 0;

    /// <summary>The point of the unit's collision circle that faces the given position.</summary>
    public Vector2 GetNearPos(Vector2 position)
    {
        if (m_pMapUnit == null) return new Vector2(-1, -1);
        Vector2 c = m_pMapUnit.GetPosition();
        Fixed k = __GetAToBDis(position) - new Fixed(GetCollisionRadius());
        FixedVector2 u = (new FixedVector2(c.x, c.y) - new FixedVector2(position.x, position.y)).Normalized;
        FixedVector2 step = u * k;
        // The integer part rounded down is the high word of the raw value.
        return new Vector2(unchecked(position.x + (int)step.x), unchecked(position.y + (int)step.y));
    }

    /// <summary>Fills name, properties, born-buff texts and attack speeds from the unit row.</summary>
    public bool ImportContext(uint monsterId)
    {
        var scheme = m_battleField?.GetGameScheme();
        if (scheme == null)
        {
            m_battleField?.Log(2, "CEntity.ImportContext: gameScheme is null", 0);
            return false;
        }
        var row = scheme.Monster_0(unchecked((int)monsterId));
        if (row == null)
        {
            m_battleField!.Log(2, "CEntity.ImportContext: monster is null", 0);
            return false;
        }

        // A unit row with an attack speed that is no decimal number is refused like a missing row,
        // rather than throwing inside the battle.
        Fixed attackSpeed;
        try
        {
            attackSpeed = Utility.StringToFixed(row.attackSpeed ?? "0");
        }
        catch (Exception e) when (e is FormatException or ArgumentOutOfRangeException)
        {
            m_battleField!.Log(2, "CEntity.ImportContext: attackSpeed is not a number  id=" + U(monsterId), 0);
            return false;
        }

        int[] p = m_NumProp;
        p[(int)ENTITYPROP.prop_id] = row.id;
        p[(int)ENTITYPROP.prop_model] = row.model;
        p[(int)ENTITYPROP.prop_class] = m_class = row.Class;
        p[(int)ENTITYPROP.prop_special_class] = row.specialClass;
        p[(int)ENTITYPROP.prop_move] = row.movetype;
        OnMoveTypeChanged();
        p[(int)ENTITYPROP.prop_hp] = row.hp;
        p[(int)ENTITYPROP.prop_max_hp] = row.hp;
        p[(int)ENTITYPROP.prop_max_hp_base] = row.hp;
        p[(int)ENTITYPROP.prop_attack] = row.attack;
        p[(int)ENTITYPROP.prop_attack_base] = row.attack;
        p[(int)ENTITYPROP.prop_build_attack] = row.buildAttack;
        p[(int)ENTITYPROP.prop_build_attack_base] = row.buildAttack;
        p[(int)ENTITYPROP.prop_speed] = row.speed;
        p[(int)ENTITYPROP.prop_speed_base] = row.speed;
        p[(int)ENTITYPROP.prop_eyeshot] = row.eyeshot;
        p[(int)ENTITYPROP.prop_born] = row.bornTime;
        p[(int)ENTITYPROP.prop_life] = row.life;
        p[(int)ENTITYPROP.prop_can_choose] = row.canChoose;
        p[(int)ENTITYPROP.prop_population] = row.iPopulation;
        p[(int)ENTITYPROP.prop_collisionRadius] = row.collisionRadius;
        p[(int)ENTITYPROP.prop_starttime] = row.iStartTime;
        p[(int)ENTITYPROP.prop_visibility] = 1;
        p[(int)ENTITYPROP.prop_callsid] = unchecked((int)DGlobalGame.INVALID_UID);
        p[(int)ENTITYPROP.prop_defenseType] = row.defenseType;
        p[(int)ENTITYPROP.prop_filterType] = 0;
        m_filtered = false;
        p[(int)ENTITYPROP.prop_barrierType] = row.nBarrierType;
        var rect = row.arrBarrierRect;
        int rectCount = rect?.Length ?? 0;
        p[(int)ENTITYPROP.prop_barrierWidth] = rectCount >= 1 ? unchecked((int)rect![0]) : row.collisionRadius;
        p[(int)ENTITYPROP.prop_barrierHeight] = rectCount >= 2 ? unchecked((int)rect![1]) : row.collisionRadius;

        m_strName = row.name ?? "";
        m_strBuff = row.buff ?? "";
        m_strBuffLv = row.buffLv ?? "";
        m_fpAttackSpeed = attackSpeed;
        m_fpAttackSpeedBase = attackSpeed;
        return true;
    }

    private bool __AddEntityToMap(Vector2 position)
    {
        var map = m_battleField.GetBattleMap();
        if (map == null)
        {
            m_battleField.Log(2, "__AddEntityToMap: oBattleMap is null", 0);
            return false;
        }
        var unit = map.AddUnit(position);
        if (unit == null)
        {
            m_battleField.Log(2, "__AddEntityToMap: m_pMapUnit is null", 0);
            return false;
        }
        m_pMapUnit = unit;
        unit.SetEntity(this);
        return true;
    }

    private void __RemoveEntityFromMap()
    {
        if (m_battleField == null) return;   // never created: nothing placed
        var map = m_battleField.GetBattleMap();
        if (map == null)
        {
            m_battleField.Log(2, "__RemoveEntityFromMap oBattleMap is null", 0);
            return;
        }
        if (m_pMapUnit != null)
        {
            map.RemoveUnit(m_pMapUnit);
            m_pMapUnit.SetEntity(null);
            m_pMapUnit = null;
        }
    }

    private Fixed __GetAToBDis(Vector2 position)
    {
        if (m_pMapUnit == null) return new Fixed(-1);
        Vector2 c = m_pMapUnit.GetPosition();
        return FixedVector2.Distance(new FixedVector2(c.x, c.y), new FixedVector2(position.x, position.y));
    }

    // One unsigned decimal per '#'-separated piece; an empty text is no entry, and a piece that
    // is no number reads as 0, the empty-slot mark the callers skip.
    private static List<uint> __SplitNumbers(string text)
    {
        var list = new List<uint>();
        if (string.IsNullOrEmpty(text)) return list;
        foreach (var piece in text.Split('#'))
        {
            list.Add(uint.TryParse(piece, NumberStyles.None, CultureInfo.InvariantCulture, out uint v) ? v : 0u);
        }
        return list;
    }

    private static string U(uint v) => v.ToString(CultureInfo.InvariantCulture);
}
