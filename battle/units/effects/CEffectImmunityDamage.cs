/*
 * Votes against damage and harmful buffs aimed at the holder. OnStart subscribes the one sink to
 * two event types, so OnVote first has to tell them apart by record type and event type. OnEnd
 * must drop both subscriptions.
 */
using BattleInterface;
using BattleLogic;

namespace EntityService;

/// <summary>Invincibility: no damage to the holder and no harmful buffs (flag bits 2 to 8).</summary>
public sealed class CEffectImmunityDamage : CEffectBase, IEventVoteSink
{
    /// <summary>
    /// Bits 2 to 8 add up to 4 + 8 + 16 + 32 + 64 + 128 + 256 = 508, so flag 2 passes and flag
    /// 0x104 is refused.
    /// </summary>
    private const uint HarmfulBuffFlags = 0x1FC;

    public CEffectImmunityDamage(IBattleField battleField) : base(battleField)
    {
    }

    protected override void OnStart()
    {
        SubscribeVote(this, BattleEventType.DamagePre, m_unUidBeAffected);
        SubscribeVote(this, BattleEventType.EventType_AddBuff, m_unUidBeAffected);
    }

    protected override void OnEnd()
    {
        UnSubscribeVote(this, BattleEventType.DamagePre, m_unUidBeAffected);
        UnSubscribeVote(this, BattleEventType.EventType_AddBuff, m_unUidBeAffected);
    }

    public bool OnVote(EnEventSourceType enSrcType, uint uiSrcSid, IBattleField oBattleField, IEventContext oEventContext)
    {
        if (oEventContext is DamagePreEventContext damage && damage.GetEventType() == BattleEventType.DamagePre)
        {
            if (damage.Taget == null || damage.Taget.GetSID() != m_unUidBeAffected) return true;
            // Set besides the false vote because CEffectDurativeDamage reads this flag and not the
            // vote's result.
            damage.IsImmunity = true;
            m_battleField.LogLine(0, SourceType, $"OnVote 实体 sid = {uiSrcSid} 处于无敌状态，免疫伤害");
            return false;
        }
        if (oEventContext is AddBuffEventContext buff && buff.GetEventType() == BattleEventType.EventType_AddBuff)
        {
            if ((buff.BuffFlag & HarmfulBuffFlags) == 0) return true;
            m_battleField.LogLine(0, SourceType, $"OnVote 实体 sid = {uiSrcSid} 处于无敌状态，免疫减益类Buff，标志为{buff.BuffFlag}");
            return false;
        }
        return true;
    }
}
