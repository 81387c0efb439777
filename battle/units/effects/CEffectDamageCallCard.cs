/*
 * Sums the HP of the holder's DamageSrc events in nValue between OnStart and OnEnd, and grants
 * cards through GrantCard when the sum reaches P(0).
 */
using BattleInterface;
using BattleLogic;

namespace EntityService;

/// <summary>Grants cards each time the damage the holder dealt reaches the threshold.</summary>
public sealed class CEffectDamageCallCard : CEffectBase, IEventExecuteSink
{
    private int nValue;

    public CEffectDamageCallCard(IBattleField battleField) : base(battleField)
    {
    }

    protected override void OnStart()
    {
        if (P(1) > 0) SubscribeExecute(this, BattleEventType.DamageSrc, m_unUidBeAffected);
    }

    protected override void OnEnd() => UnSubscribeExecute(this, BattleEventType.DamageSrc, m_unUidBeAffected);

    public void OnExecute(EnEventSourceType enSrcType, uint uiSrcSid, IBattleField oBattleField, IEventContext oEventContext)
    {
        if (oEventContext is not DamageSrcEventContext ctx || ctx.GetEventType() != BattleEventType.DamageSrc) return;
        var holder = GetHolder();
        if (holder == null) return;
        nValue += ctx.HP;
        m_battleField.LogLine(0, SourceType, $"sid = {m_unUidBeAffected} 累积伤害值为 = {nValue}");
        if (nValue < P(0)) return;
        // The surplus is dropped, not carried over: with P(0) = 100, hits of 60 and 70 make 130,
        // which gives one grant and a sum of 0.
        nValue = 0;
        GrantCard(holder, "OnExecute", " 输出伤害_添加卡牌 cardID = ", 1, 2);
        // Read after the grant, so the subscription goes as soon as P(1) is no longer positive.
        if (P(1) <= 0) UnSubscribeExecute(this, BattleEventType.DamageSrc, m_unUidBeAffected);
    }
}
