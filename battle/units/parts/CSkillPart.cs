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
    private List<SkillCD>? skillsInCD;

    // Process-wide; every update of any skill part writes it before reading it.
    private static int frameInterval = 100;

    /// <summary>The running cooldowns in order of use; empty before the first successful use.</summary>
    public IReadOnlyList<SkillCD> SkillsInCD => (IReadOnlyList<SkillCD>?)skillsInCD ?? Array.Empty<SkillCD>();

    public bool CanUseSkill(uint uiSkillID)
    {
        var parent = mParent;
        if (parent == null || parent.GetEntityState() != EnEntityState.ALIVE) return false;
        var field = parent.GetBattleField();
        if (field == null || field.GetSkillManager() == null) return false;

        if (skillsInCD != null)
        {
            for (int i = 0; i < skillsInCD.Count; i++)
                if (skillsInCD[i].id == uiSkillID) return false;
        }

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
            skillsInCD ??= new List<SkillCD>();
            skillsInCD.Add(new SkillCD(uiSkillID, outResult.CD));
        }
        return instance;
    }

    public int GetID() => PART_ID;

    public bool Create(IEntity pMaster)
    {
        mParent = pMaster;
        // Made with the unit, room included (the size a first use would give it), rather than at
        // its first attack in the fight.
        skillsInCD ??= new List<SkillCD>(4);
        return true;
    }

    public void Destroy()
    {
    }

    public void Restore() => skillsInCD?.Clear();

    public void OnUpdate()
    {
        var field = mParent?.GetBattleField();
        if (field != null) frameInterval = unchecked((int)field.GetTimePerFrame());
        if (skillsInCD == null) return;
        for (int i = skillsInCD.Count - 1; i >= 0; i--)
        {
            int remaining = skillsInCD[i].elapseTime - frameInterval;
            if (remaining <= 0) skillsInCD.RemoveAt(i);
            else skillsInCD[i] = new SkillCD(skillsInCD[i].id, remaining);
        }
    }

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
