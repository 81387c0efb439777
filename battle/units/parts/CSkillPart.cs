using BattleCommon;
using BattleInterface;
using BattleLogic;

namespace EntityService;

/// <summary>
/// A unit's skill use (part id 3): whether a skill may be cast now (alive, not cooling down, the
/// UseSkill vote passes), the cast through the field's skill manager, the use report, and one
/// cooldown entry per successful use, counted down by the frame time at every update.
/// Callers ask <see cref="CanUseSkill"/> first; <see cref="UseSkill"/> itself checks neither
/// the cooldowns nor the vote.
/// </summary>
public sealed class CSkillPart : ISkillPart
{
    public const int PART_ID = 3;

    /// <summary>One running cooldown: the skill and its remaining time in ms.</summary>
    public struct SkillCD
    {
        public uint id;
        public int elapseTime;

        public SkillCD(uint id, int elapseTime)
        {
            this.id = id;
            this.elapseTime = elapseTime;
        }
    }

    private IEntity? mParent;
    // The running cooldowns in order of use: the first m_cdCount. Held by the part itself, not in
    // a list object, so the update of every unit reaches them one pointer sooner.
    private SkillCD[] m_cds = [];
    private int m_cdCount;

    // Process-wide; every update of any skill part writes it before reading it.
    private static int frameInterval = 100;

    /// <summary>The running cooldowns in order of use; empty before the first successful use.</summary>
    public IReadOnlyList<SkillCD> SkillsInCD => new ArraySegment<SkillCD>(m_cds, 0, m_cdCount);

    public bool CanUseSkill(uint uiSkillID)
    {
        var parent = mParent;
        if (parent == null || parent.GetEntityState() != EnEntityState.ALIVE) return false;
        var field = parent.GetBattleField();
        if (field == null || field.GetSkillManager() == null) return false;

        SkillCD[] cds = m_cds;
        for (int i = 0; i < m_cdCount; i++)
            if (cds[i].id == uiSkillID) return false;

        var dispatcher = field.GetEventDispatcher();
        var pool = field.GetEventContextManager();
        if (dispatcher == null || pool == null) return false;
        // Only effects vote on skill use; without one the vote passes and there is none to fire.
        if (dispatcher is CEventDispatcher bus && !bus.HasVoteSinks(BattleEventType.UseSkill)) return true;
        var ctx = pool.Pop<UseSkillEventContext>();
        ctx.SkillID = uiSkillID;
        return dispatcher.FireVote(EnEventSourceType.ENTITY, parent.GetSID(), field, ctx);
    }

    public ISkillInstance? UseSkill(uint uiSkillID, ref SkillParameters inParam, ref SkillResult outResult)
    {
        var skill = mParent?.GetBattleField()?.GetSkillManager()?.getSkill(uiSkillID);
        if (skill == null)
        {
            outResult.status = SkillResultStatus.SRS_ABNORMAL;
            return null;
        }

        var instance = skill.doIt(ref inParam, ref outResult);
        if (outResult.status == SkillResultStatus.SRS_OK)
        {
            __FireUseSkillReportIfSucc(uiSkillID, ref inParam, ref outResult);
            if (m_cdCount == m_cds.Length)
                Array.Resize(ref m_cds, Math.Max(4, m_cds.Length * 2));
            m_cds[m_cdCount++] = new SkillCD(uiSkillID, outResult.CD);
        }
        return instance;
    }

    public int GetID() => PART_ID;

    public bool Create(IEntity pMaster)
    {
        mParent = pMaster;
        // Made with the unit, room included (the size a first use would give it), rather than at
        // its first attack in the fight.
        if (m_cds.Length == 0)
            m_cds = new SkillCD[4];
        return true;
    }

    public void Destroy()
    {
    }

    public void Restore() => m_cdCount = 0;

    public void OnUpdate()
    {
        var field = mParent?.GetBattleField();
        if (field != null) frameInterval = unchecked((int)field.GetTimePerFrame());
        SkillCD[] cds = m_cds;
        for (int i = m_cdCount - 1; i >= 0; i--)
        {
            int remaining = cds[i].elapseTime - frameInterval;
            if (remaining > 0)
            {
                cds[i].elapseTime = remaining;
                continue;
            }
            // Removed in place, the later ones moving up: the order of use stays.
            m_cdCount--;
            Array.Copy(cds, i + 1, cds, i, m_cdCount - i);
        }
    }

    /// <summary>A cache hint for the running cooldowns, ahead of an update (reads and changes nothing).</summary>
    internal void HintCooldowns() => Zorv.Platform.CacheHint.Lines(m_cds, 1);

    private void __FireUseSkillReportIfSucc(uint uiSkillID, ref SkillParameters inParam, ref SkillResult outResult)
    {
        var parent = mParent;
        if (parent == null || outResult.status != SkillResultStatus.SRS_OK) return;
        bool hasVictims = inParam.Victims != null && inParam.Victims.Length > 0;
        bool hasPoints = inParam.points != null && inParam.points.Length > 0;
        if (!hasVictims && !hasPoints) return;
        var field = parent.GetBattleField();
        var pool = field?.GetReportContextManager();
        if (field == null || pool == null) return;

        var report = pool.Pop<EntityUseSkillReportContext>();
        uint sid = parent.GetSID();
        report.Sid = sid;
        report.SkillID = uiSkillID;
        report.AttackSpeed = parent.GetAttackSpeed();
        report.TargetSid = DGlobalGame.INVALID_UID;
        if (hasVictims && inParam.Victims![0] != sid) report.TargetSid = inParam.Victims[0];
        if (hasPoints)
        {
            var unit = parent.GetMapUnit();
            if (unit != null && unit.GetPosition() != inParam.points![0]) report.TargetPosition = inParam.points[0];
        }
        field.FireReport(report);
    }
}
