using BattleInterface;
using BattleLogic;

namespace EntityService;

/// <summary>Makes copies of the holder's monster near it on a timer, for the creator's camp.</summary>
public sealed class CEffectCopyCallCard : CEffectBase, ITimerHandler_
{
    private uint m_unCardID;

    public CEffectCopyCallCard(IBattleField battleField) : base(battleField)
    {
    }

    /// <summary>The holder's card id, taken at start.</summary>
    public uint GetCardID() => m_unCardID;

    protected override bool CanStart(IEntityManager entityManager, uint unUidCreator) =>
        entityManager.GetEntity(unUidCreator) != null;

    protected override void OnStart()
    {
        m_unCardID = GetHolder()?.GetCreateEntityContext()?.CardID ?? 0;
        if (P(1) > 0)
            m_battleField.GetTimerManager().AddTimer(this, 1, P(0), P(1), "CEffectCopyCallCard::Start");
    }

    protected override void OnEnd() => m_battleField.GetTimerManager().RemoveTimer(this);

    public void OnTimer(TimerInfo_ ti)
    {
        if (ti.timerId == 1) DoCallCard();
    }

    public void DoCallCard()
    {
        var holder = GetHolder();
        var creator = GetCreator();
        if (holder == null || creator == null) return;
        m_listParam[1] = P(1) - 1;

        uint monsterId = unchecked((uint)holder.GetPropValue((int)ENTITYPROP.prop_id));
        var map = m_battleField.GetBattleMap();
        var mapUnit = holder.GetMapUnit();
        // A holder without map or map unit has no place to be copied at.
        if (map == null || mapUnit == null) return;
        // The search's answer is not looked at, as peers do not: when it finds nothing, the copy is
        // asked for at the position it leaves, the zero position.
        map.GetNearestSuitablePos(mapUnit.GetPosition(), 222, 100, 3, out Vector2 pos);

        var context = new CreateEntityContext
        {
            EntityID = monsterId,
            Position = pos,
            Angle = 0,
            CampID = creator.GetCampID(),
            MasterID = creator.GetMasterID(),
            FieldNo = m_battleField.GetFieldID(),
        };
        var copy = m_battleField.GetEntityManager().CreateEntity(context);
        if (copy != null)
            m_battleField.LogLine(0, SourceType, $"DoCallCard 实体 sid = {copy.GetSID()} Copy获得相同ID卡牌的怪物 MonsterID = {monsterId}");
    }
}
