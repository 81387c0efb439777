/*
 * Lowers the HP in the holder's DamagePre votes, acting as a shield. OnVote tests the damage type
 * with MatchesMask, rolls the chance, announces the hit with a SuckDamage event, writes the
 * reduced HP into the record and may add a buff. It returns true on every path, so the result
 * travels in the record and not in the vote.
 */
using BattleInterface;
using BattleLogic;

namespace EntityService;

/// <summary>Shield: by chance absorbs part of incoming damage of the chosen damage types. Never vetoes.</summary>
public sealed class CEffectSuckDamage : CEffectBase, IEventVoteSink
{
    public CEffectSuckDamage(IBattleField battleField) : base(battleField)
    {
    }

    protected override void OnStart() => SubscribeVote(this, BattleEventType.DamagePre, m_unUidBeAffected);

    protected override void OnEnd() => UnSubscribeVote(this, BattleEventType.DamagePre, m_unUidBeAffected);

    public bool OnVote(EnEventSourceType enSrcType, uint uiSrcSid, IBattleField oBattleField, IEventContext oEventContext)
    {
        if (oEventContext is not DamagePreEventContext ctx || ctx.GetEventType() != BattleEventType.DamagePre) return true;
        var holder = GetHolder();
        if (holder == null) return true;
        if (!MatchesMask(ctx)) return true;

        int incoming = ctx.HP;
        if (incoming <= 0) return true;

        int r = m_battleField.GetRandom().GetRandNum(1, 100);
        // P(1) is the chance in percent: 30 absorbs on rolls up to 30. The roll comes after the
        // type and HP tests, so damage that can't be absorbed draws no random number.
        if (P(1) < r) return true;

        var suck = PopEvent<SuckDamageEventContext>();
        suck.Sid = m_unUidBeAffected;
        suck.EffectID = m_nEffectID;
        // Sent before the amount is worked out, so it names the shield but not the size.
        // CEffectSuckDamageCallCard counts these events.
        m_battleField.GetEventDispatcher().FireExecute(EnEventSourceType.ENTITY, m_unUidBeAffected, m_battleField, suck);

        int absorbed;
        if (holder.GetPropValue((int)ENTITYPROP.prop_special_class) != 0)
            absorbed = P(4) != 0 ? incoming * P(5) / 100 : P(5);
        else
            absorbed = P(2) != 0 ? incoming * P(3) / 100 : P(3);

        // Damage 80 with P(2) set and P(3) = 30 absorbs 24 and leaves 56; a flat 100 gives -20,
        // which is raised to 0 below. The rest is also capped at maximum HP.
        int remaining = incoming - absorbed;
        int maxHp = holder.GetPropValue((int)ENTITYPROP.prop_max_hp);
        if (remaining > maxHp) remaining = maxHp;
        if (remaining < 0) remaining = 0;
        ctx.HP = remaining;

        // The extra buff needs both an id in P(6) and a level in P(7), and is added in the name of
        // this effect's creator.
        if (P(6) != 0 && P(7) != 0 && holder.GetPart(2) is IBuffPart buffPart)
        {
            uint buffId = unchecked((uint)P(6));
            uint level = unchecked((uint)P(7));
            if (buffPart.CanAdd(buffId, level, m_unUidCreator))
                buffPart.Add(buffId, level, m_unUidCreator, EnBuffAddType.EntitySkill, 0, 1.0);
        }

        m_battleField.LogLine(0, SourceType, $"OnVote 实体 sid = {m_unUidBeAffected} 吸收伤害值 {(incoming - remaining)}");
        return true;
    }

    /// <summary>
    /// DamageID is an effect id for effect damage and is looked up as a skill id otherwise. Effect
    /// damage takes its type bits from the row's first parameter. An unknown id matches nothing,
    /// and so does a mask of 0.
    /// </summary>
    private bool MatchesMask(DamagePreEventContext ctx)
    {
        if (ctx.Type == DamageType.Effect)
        {
            var row = m_battleField.GetGameScheme()?.Effect_0(unchecked((uint)ctx.DamageID));
            if (row == null) return false;
            return (CEffectManager.SoftParse(row.strParam1) & P(0)) != 0;
        }

        var skill = m_battleField.GetSkillManager()?.getSkill(unchecked((uint)ctx.DamageID));
        var prop = skill?.getSkillProp();
        if (prop == null) return false;
        return (P(0) & prop.DamageType) != 0;
    }
}
