/*
 * Gives a unit's behaviour tree the calls it can make. RegisterVocabulary tells a workspace their
 * names and signatures, and the calls are passed on to the skill action, to CAIActionMisc, to the
 * field or to the unit itself. Skill calls take an index, which the skill action first turns into
 * a skill ID. CAIPart drives the life cycle: Create with the unit, then the parameter handlers,
 * and later Restore or Destroy. Methods that check for a missing unit or skill action return a
 * plain result such as 0, false or Failure.
 */
using BattleCommon;
using BattleInterface;
using Zorv.BehaviorTree;

namespace AIService;

/// <summary>
/// The tree agent of one unit: the methods its tree calls, its named integer parameters (some of
/// which the AI part listens to) and its skill action.
/// </summary>
public class CEntityController : Agent
{
    public const string AgentTypeName = "CEntityController";

    public delegate void CustomParamHandleDelegate(string strParam, int nValue);

    private CAIActionSkill? m_oSkillAction = new();
    private IEntity? m_oMaster;
    /// <summary>
    /// Ordinal comparison makes the names case-sensitive, and the handler map below has to match,
    /// since SetCustomParam looks the same name up in both.
    /// </summary>
    private Dictionary<string, int>? m_dictParam = new(StringComparer.Ordinal);
    private Dictionary<string, CustomParamHandleDelegate>? m_dictParamHandler = new(StringComparer.Ordinal);

    public CEntityController(Workspace workspace) : base(workspace, AgentTypeName) { }

    public IEntity? Master => m_oMaster;
    public CAIActionSkill? SkillAction => m_oSkillAction;

    /// <summary>
    /// Binds the agent to its unit. A null unit is stored as well and answers false; null skills
    /// become an empty array, so the skill action gets an array either way.
    /// </summary>
    public bool Create(IEntity? oEntity, uint[]? skills)
    {
        m_oMaster = oEntity;
        if (oEntity == null) return false;
        return m_oSkillAction?.Create(oEntity, skills ?? Array.Empty<uint>()) ?? false;
    }

    /// <summary>
    /// Clears the parameters, so the next life reads them as 0, and the handlers, so CAIPart.Create
    /// has to add them again. The reference to the unit stays until the next Create.
    /// </summary>
    public void Restore()
    {
        m_dictParam?.Clear();
        m_oSkillAction?.Restore();
        m_dictParamHandler?.Clear();
    }

    public void Destroy()
    {
        // Restore works on the skill action and the maps, so it runs before they are set to null.
        // Later parameter calls find null and do nothing.
        Restore();
        m_oSkillAction = null;
        m_dictParam = null;
        m_dictParamHandler = null;
        Close();
    }

    public void AddCustomParamHandler(string strParam, CustomParamHandleDelegate oDelegate)
    {
        if (m_dictParamHandler != null) m_dictParamHandler[strParam] = oDelegate;
    }

    public void ForceSwitchTarget(IEntity oTarget) => m_oSkillAction?.ForceSwitchTarget(oTarget);

    /// <summary>What a run of the tree reads first besides the agent: its running state and the skill action.</summary>
    internal void FirstReads(out object? runState, out object? skillAction)
    {
        runState = CurrentRunState;
        skillAction = m_oSkillAction;
    }

    // ---- the vocabulary ----

    private IBattleField? Field => m_oMaster?.GetBattleField();

    /// <summary>
    /// Looked up from the stored SID at every read, so no entity reference is kept here. Without a
    /// skill action the SID is 0.
    /// </summary>
    private IEntity? Target
    {
        get
        {
            uint sid = m_oSkillAction?.GetTargetSerial() ?? 0;
            return CAIActionMisc.GetEntity(Field, sid);
        }
    }

    /// <summary>
    /// True picks the current target, which may be null; false picks the unit itself.
    /// </summary>
    private IEntity? SelfOrTarget(bool bTargetFlag) => bTargetFlag ? Target : m_oMaster;

    public bool AddBuff(bool bTargetFlag, uint uiBuffID, uint uiBuffLv)
    {
        var e = SelfOrTarget(bTargetFlag);
        // The last argument is the unit's own SID even when the buff goes to the target.
        return e != null && m_oMaster != null && CAIActionMisc.AddBuff(e, uiBuffID, uiBuffLv, m_oMaster.GetSID());
    }

    public void CallMonster(uint uiMonsterID, int nNum, uint uiMurderSid, int nMaxDist, int nMinDist, bool bDynamicMonster, int nLevel)
    {
        if (m_oMaster != null)
            CAIActionMisc.CallMonster(m_oMaster, uiMonsterID, nNum, uiMurderSid, nMaxDist, nMinDist, bDynamicMonster, nLevel);
    }

    public bool CanUseSkill(int nSkillIdx)
    {
        uint id = 0;
        // The ID counts only after GetSkillID has returned true, so the order of this chain
        // matters; an index it rejects answers false.
        return m_oSkillAction != null && m_oSkillAction.GetSkillID(nSkillIdx, ref id) && m_oSkillAction.CanUseSkill(id);
    }

    public bool CheckTargetClass(EntityClass enEntityClass) => CAIActionMisc.CheckTargetClass(Target, enEntityClass);

    public int GetAroundEntityCount(int nRadius, bool bFriendFlag) => CAIActionMisc.GetAroundEntityCount(m_oMaster, nRadius, bFriendFlag);

    public uint GetCurFrameNo() => Field?.GetCurFrameNo() ?? 0;

    /// <summary>
    /// A name that was not set reads 0, so a tree can't tell it from a stored 0.
    /// </summary>
    public int GetCustomParam(string szParam) => m_dictParam != null && m_dictParam.TryGetValue(szParam, out int v) ? v : 0;

    public int GetNumProp(ENTITYPROP enPropID) => m_oMaster?.GetPropValue((int)enPropID) ?? 0;

    /// <summary>Hit points in percent of the maximum, truncated; −1 without the unit. A unit whose
    /// maximum is 0 or less reads 0 (the plain formula would divide by zero).</summary>
    public int GetPercentHP(bool bType)
    {
        var e = SelfOrTarget(bType);
        if (e == null) return -1;
        long max = e.GetPropValue((int)ENTITYPROP.prop_max_hp);
        if (max <= 0) return 0;
        // The product is a long because 30,000,000 × 100 = 3,000,000,000 is past the int range.
        // Truncation makes 199 of 200 read 99, and 1 of 300 read 0 while the unit still has a hit
        // point.
        return (int)(e.GetPropValue((int)ENTITYPROP.prop_hp) * 100L / max);
    }

    public float GetRandom()
    {
        var r = Field?.GetRandom();
        // Drawn from the field's generator as a whole number, so the result moves in steps of
        // 0.0001: a draw of 2,500 gives 0.25. Without a field it is 0 and nothing is drawn.
        return r == null ? 0f : r.GetRandNum(0, 10000) / 10000f;
    }

    public EnSkillResult GetSkillResult() => m_oSkillAction?.GetSkillResult() ?? EnSkillResult.Fail;

    public int GetTargetDistance() => CAIActionMisc.GetEntityDistance(m_oMaster, Target);

    public bool IsBuffExist(uint uiBuffID, uint uiBuffLv, bool bTargetFlag, EnBuffParamFlag enParamFlag) =>
        CAIActionMisc.IsBuffExist(SelfOrTarget(bTargetFlag), uiBuffID, uiBuffLv);

    public bool IsReachCallMonsterLimit(int nSkillIdx, bool bOpen, int nLimitNum)
    {
        uint id = 0;
        return m_oSkillAction != null && m_oSkillAction.GetSkillID(nSkillIdx, ref id)
            && m_oSkillAction.IsReachCallMonsterLimit(id, bOpen, nLimitNum);
    }

    public void MoveToEnemyBase(int nEntityType) => CAIActionMisc.MoveToEnemyBase(m_oMaster, false, nEntityType);

    public void PopoTalk(uint uiPopoID) => CAIActionMisc.PopoTalk(m_oMaster, uiPopoID);

    public bool RemoveBuff(bool bTargetFlag, uint uiBuffID, uint uiBuffLv, EnBuffParamFlag enParamFlag) =>
        CAIActionMisc.RemoveBuff(SelfOrTarget(bTargetFlag), uiBuffID, uiBuffLv, enParamFlag);

    public bool SearchTarget(int nSkillIdx, EnAttackPriority enPriority)
    {
        uint id = 0;
        return m_oSkillAction != null && m_oSkillAction.GetSkillID(nSkillIdx, ref id) && m_oSkillAction.SearchTarget(id, enPriority);
    }

    /// <summary>Stores the value (or adds it to the stored one); a handler gets the value of this call.</summary>
    public void SetCustomParam(string szParam, int nValue, bool bAddFlag)
    {
        if (m_dictParam == null) return;
        // Say 3 is stored: adding 1 stores 4, yet the handler is called with 1, and CAIPart
        // subscribes because it tests for exactly 1. Unchecked lets a sum past the int range wrap
        // instead of throwing.
        int stored = bAddFlag ? unchecked((m_dictParam.TryGetValue(szParam, out int v) ? v : 0) + nValue) : nValue;
        m_dictParam[szParam] = stored;
        if (m_dictParamHandler != null && m_dictParamHandler.TryGetValue(szParam, out var handler)) handler(szParam, nValue);
    }

    public bool SetNumProp(ENTITYPROP enPropID, int nValue)
    {
        if (m_oMaster == null) return false;
        m_oMaster.SetPropValue((int)enPropID, nValue);
        return true;
    }

    public void UpdateCounter(EnCounterType enCounterType, int nAddValue) => Field?.GetAIService()?.UpdateCounter(enCounterType, nAddValue);

    public TreeStatus UseSkill(int nSkillIdx)
    {
        uint id = 0;
        // An index without a skill ID fails at once; otherwise the status from the skill action's
        // UseSkill goes back to the tree.
        if (m_oSkillAction == null || !m_oSkillAction.GetSkillID(nSkillIdx, ref id)) return TreeStatus.Failure;
        return m_oSkillAction.UseSkill(id);
    }

    /// <summary>Registers the agent type, its methods, events and enumerations with a workspace.</summary>
    public static void RegisterVocabulary(Workspace ws)
    {
        // CBehaviorTreeManager.Create hands this method to the workspace as its Register delegate.
        ws.RegisterEnum<EnSkillResult>();
        ws.RegisterEnum<EnAttackPriority>();
        ws.RegisterEnum<ENTITYPROP>();
        ws.RegisterEnum<EntityClass>();
        ws.RegisterEnum<EnCounterType>();
        ws.RegisterEnum<EnBuffParamFlag>();

        var t = ws.RegisterAgentType(AgentTypeName);
        t.Method<CEntityController, bool, uint, uint, bool>("AddBuff", "bTargetFlag", "uiBuffID", "uiBuffLv", (a, f, id, lv) => a.AddBuff(f, id, lv));
        // Arguments arrive boxed here, and unboxing needs the exact type: a uint cast on a boxed
        // int throws. The type array, the name array and the casts therefore have to change
        // together and keep one order.
        t.AddMethod("CallMonster", typeof(void),
            new[] { typeof(uint), typeof(int), typeof(uint), typeof(int), typeof(int), typeof(bool), typeof(int) },
            new[] { "uiMonsterID", "nNum", "uiMurderSid", "nMaxDist", "nMinDist", "bDynamicMonster", "nLevel" },
            (a, v) =>
            {
                ((CEntityController)a).CallMonster((uint)v[0]!, (int)v[1]!, (uint)v[2]!, (int)v[3]!, (int)v[4]!, (bool)v[5]!, (int)v[6]!);
                return null;
            });
        t.Method<CEntityController, int, bool>("CanUseSkill", "nSkillIdx", (a, i) => a.CanUseSkill(i));
        t.Method<CEntityController, EntityClass, bool>("CheckTargetClass", "enEntityClass", (a, c) => a.CheckTargetClass(c));
        t.Method<CEntityController, int, bool, int>("GetAroundEntityCount", "nRadius", "bFriendFlag", (a, r, f) => a.GetAroundEntityCount(r, f));
        t.Method<CEntityController, uint>("GetCurFrameNo", a => a.GetCurFrameNo());
        t.Method<CEntityController, string, int>("GetCustomParam", "szParam", (a, s) => a.GetCustomParam(s));
        t.Method<CEntityController, ENTITYPROP, int>("GetNumProp", "enPropID", (a, p) => a.GetNumProp(p));
        t.Method<CEntityController, bool, int>("GetPercentHP", "bType", (a, f) => a.GetPercentHP(f));
        t.Method<CEntityController, float>("GetRandom", a => a.GetRandom());
        t.Method<CEntityController, EnSkillResult>("GetSkillResult", a => a.GetSkillResult());
        t.Method<CEntityController, int>("GetTargetDistance", a => a.GetTargetDistance());
        t.Method<CEntityController, uint, uint, bool, EnBuffParamFlag, bool>("IsBuffExist", "uiBuffID", "uiBuffLv", "bTargetFlag", "enParamFlag",
            (a, id, lv, f, p) => a.IsBuffExist(id, lv, f, p));
        t.Method<CEntityController, int, bool, int, bool>("IsReachCallMonsterLimit", "nSkillIdx", "bOpen", "nLimitNum",
            (a, i, o, n) => a.IsReachCallMonsterLimit(i, o, n));
        t.Action<CEntityController, int>("MoveToEnemyBase", "nEntityType", (a, n) => a.MoveToEnemyBase(n));
        t.Action<CEntityController, uint>("PopoTalk", "uiPopoID", (a, id) => a.PopoTalk(id));
        t.Method<CEntityController, bool, uint, uint, EnBuffParamFlag, bool>("RemoveBuff", "bTargetFlag", "uiBuffID", "uiBuffLv", "enParamFlag",
            (a, f, id, lv, p) => a.RemoveBuff(f, id, lv, p));
        t.Method<CEntityController, int, EnAttackPriority, bool>("SearchTarget", "nSkillIdx", "enPriority", (a, i, p) => a.SearchTarget(i, p));
        t.Action<CEntityController, string, int, bool>("SetCustomParam", "szParam", "nValue", "bAddFlag", (a, s, v, f) => a.SetCustomParam(s, v, f));
        t.Method<CEntityController, ENTITYPROP, int, bool>("SetNumProp", "enPropID", "nValue", (a, p, v) => a.SetNumProp(p, v));
        t.Action<CEntityController, EnCounterType, int>("UpdateCounter", "enCounterType", "nAddValue", (a, c, v) => a.UpdateCounter(c, v));
        t.Method<CEntityController, int, TreeStatus>("UseSkill", "nSkillIdx", (a, i) => a.UseSkill(i));

        // CAIPart fires Event_Die and Event_Hurt by these strings, the first with the murderer's
        // SID or 0, so a name or parameter type changed here must change there too.
        t.AddEvent<int>("Event_CounterUpdate", "nCount");
        t.AddEvent<uint>("Event_Die", "uiMurderSid");
        t.AddEvent("Event_Hurt");
        t.AddEvent("Event_MasterDie");
    }
}
