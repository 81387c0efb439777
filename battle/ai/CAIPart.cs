using BattleInterface;
using Zorv.Platform;

namespace AIService;

/// <summary>
/// Part 1 of every unit: runs the unit's tree once per frame after its start delay while the
/// unit lives, turns battle events into tree events, keeps the target priorities of the target
/// search and counts the unit's living skill summons.
/// </summary>
public class CAIPart : IAIPart, IEventExecuteSink
{
    public const string SubscribeEvent_Die = "SubscribeEvent_Die";
    public const string SubscribeEvent_Hurt = "SubscribeEvent_Hurt";
    public const string SubscribeEvent_MasterDie = "SubscribeEvent_MasterDie";
    public const string GlobalCounter = "GlobalCounter";

    private const int EntityDie = (int)BattleEventType.EntityDie;
    private const int Damage = (int)BattleEventType.Damage;

    private CEntityController? m_oEntityController;
    private IEntity? m_oMaster;
    private bool m_bRunAIFlag;
    private Dictionary<uint, int>? m_dictTargetPriority = new();
    // The record's count, kept beside the part: every target search asks for it, and with many
    // units the dictionary itself is seldom in the cache.
    private int m_nPriorityCount;
    private int m_nWaitUpdateFrameNo = 1;
    private uint m_u32CreateFrameNo;
    private CCallMonsterLimit? m_oCallMonsterLimit;
    // What this part is subscribed to. A tree may set a parameter to 1 every frame; the dispatcher
    // would keep every copy, and one unsubscribe at the end of the life would leave the others
    // delivering the old unit's events to the reused object.
    private uint m_uiDieSid;
    private uint m_uiHurtSid;
    private uint m_uiMasterDieSid;
    // What the tree's last run read first besides the agent (see OnUpdate).
    private object? m_oRunState;
    private object? m_oSkillAction;

    public CAIPart(CEntityController? controller) => m_oEntityController = controller;

    public CEntityController? Controller => m_oEntityController;
    public bool IsRunning => m_bRunAIFlag;
    public int WaitUpdateFrameNo => m_nWaitUpdateFrameNo;

    public const int PART_ID = 1;

    public virtual int GetID() => PART_ID;

    public virtual bool Create(IEntity pMaster)
    {
        m_oMaster = pMaster;
        var field = pMaster.GetBattleField();
        if (m_oEntityController == null)
        {
            __Log(2, "CAIPart.Create: m_oEntityController == null  sid=" + pMaster.GetSID() + "  id=" + PropId(pMaster));
            return false;
        }
        m_oCallMonsterLimit = new CCallMonsterLimit(field);
        var row = pMaster.GetMonsterScheme();
        if (row == null)
        {
            __Log(2, "CAIPart.Create: oMonsterCfg == null  sid=" + pMaster.GetSID() + "  id=" + PropId(pMaster));
            return false;
        }
        m_dictTargetPriority ??= new Dictionary<uint, int>();
        PriorityCountChanged();
        m_u32CreateFrameNo = field?.GetCurFrameNo() ?? 0;
        long perFrame = field?.GetTimePerFrame() ?? 0;
        long born = pMaster.GetPropValue((int)ENTITYPROP.prop_born);
        long wait = perFrame > 0 ? born / perFrame : 0;
        m_nWaitUpdateFrameNo = (int)Math.Max(1, Math.Min(wait, int.MaxValue));

        string name = row.btreeName ?? "";
        if (name.Length == 0) return true;

        m_oEntityController.Create(pMaster, row.skill);
        // The agent loads into its own field's workspace, whichever workspace is current.
        if (!m_oEntityController.LoadTree(name) || !m_oEntityController.SetCurrentTree(name))
        {
            __Log(2, "CAIPart.Create: Load tree '" + name + "' FAIL!  sid=" + pMaster.GetSID() + "  id=" + PropId(pMaster));
            return false;
        }
        m_oEntityController.ResetCurrentTree();
        m_bRunAIFlag = true;
        m_oEntityController.AddCustomParamHandler(SubscribeEvent_Die, OnSubscribeDie);
        m_oEntityController.AddCustomParamHandler(SubscribeEvent_MasterDie, OnSubscribeMasterDie);
        m_oEntityController.AddCustomParamHandler(SubscribeEvent_Hurt, OnSubscribeHurt);
        m_oEntityController.AddCustomParamHandler(GlobalCounter, OnGlobalCounter);
        return true;
    }

    /// <summary>
    /// A cache hint for what the tree's run reads first: the agent, its running state (the tree's
    /// slots) and its skill action, as the last run left them. With many units they are seldom in
    /// the cache, and the run reads them one after the other: asked for together, and a unit
    /// ahead of its update, their misses overlap.
    /// </summary>
    internal void HintRun()
    {
        CacheHint.Lines(m_oEntityController, 2);
        CacheHint.Lines(m_oRunState, 1);
        CacheHint.Lines(m_oSkillAction, 3);
    }

    public virtual void OnUpdate()
    {
        if (!m_bRunAIFlag || m_oEntityController == null || m_oMaster == null) return;
        var field = Sealed.FieldOf(m_oMaster);
        uint now = field == null ? 0 : Sealed.FrameOf(field);
        long passed = unchecked(now - m_u32CreateFrameNo);
        if (passed < m_nWaitUpdateFrameNo) return;
        if (Sealed.StateOf(m_oMaster) != EnEntityState.ALIVE) return;
        HintRun();
        m_oEntityController.Exec();
        m_oEntityController.FirstReads(out m_oRunState, out m_oSkillAction);
    }

    public virtual void Restore()
    {
        m_oEntityController?.Restore();
        m_bRunAIFlag = false;
        m_nWaitUpdateFrameNo = 0;
        m_u32CreateFrameNo = 0;
        m_dictTargetPriority?.Clear();
        PriorityCountChanged();
        DropSubscriptions();
        ForgetFirstReads();
    }

    public virtual void Destroy()
    {
        m_oEntityController?.Destroy();
        m_oEntityController = null;
        m_bRunAIFlag = false;
        m_nWaitUpdateFrameNo = 0;
        m_u32CreateFrameNo = 0;
        m_dictTargetPriority?.Clear();
        m_dictTargetPriority = null;
        PriorityCountChanged();
        DropSubscriptions();
        ForgetFirstReads();
    }

    // A pooled part must not keep the last unit's tree state and skill action reachable.
    private void ForgetFirstReads()
    {
        m_oRunState = null;
        m_oSkillAction = null;
    }

    public virtual void OnExecute(EnEventSourceType enSrcType, uint uiSrcSid, IBattleField field, IEventContext? context)
    {
        if (context == null || m_oEntityController == null) return;
        switch (context.GetEventType())
        {
            case BattleEventType.Damage:
                m_oEntityController.FireEvent("Event_Hurt");
                break;
            case BattleEventType.EntityDie:
                uint callSid = m_oMaster == null ? 0 : unchecked((uint)m_oMaster.GetPropValue((int)ENTITYPROP.prop_callsid));
                if (uiSrcSid == callSid)
                    m_oEntityController.FireEvent("Event_MasterDie", uiSrcSid);
                else
                    m_oEntityController.FireEvent("Event_Die", (context as EntityDieEventContext)?.MurdererSid ?? 0u);
                break;
        }
    }

    public virtual void FireAIEvent(string strEventName, int nParam1) => m_oEntityController?.FireEvent(strEventName, nParam1);

    public virtual void SetTargetPriority(uint uiTargetSid, int nValue)
    {
        if (m_dictTargetPriority != null) m_dictTargetPriority[uiTargetSid] = nValue;
        PriorityCountChanged();
    }

    public virtual int GetTargetPriority(uint uiTargetSid) =>
        m_dictTargetPriority != null && m_dictTargetPriority.TryGetValue(uiTargetSid, out int v) ? v : int.MaxValue;

    public virtual void RemoveTargetPriority(uint uiTargetSid)
    {
        m_dictTargetPriority?.Remove(uiTargetSid);
        PriorityCountChanged();
    }

    public virtual int GetPriorityDictCount() => m_nPriorityCount;

    private void PriorityCountChanged() => m_nPriorityCount = m_dictTargetPriority?.Count ?? 0;

    public virtual bool IsPriorityRecordExist(uint uiTargetSid) => m_dictTargetPriority?.ContainsKey(uiTargetSid) ?? false;

    public virtual void ForceSwitchTarget(IEntity oTarget) => m_oEntityController?.ForceSwitchTarget(oTarget);

    public virtual void AddCallMonster(uint uiCallOwnerSid, uint uiMonsterSid, int nNum) =>
        m_oCallMonsterLimit?.AddCallMonster(uiCallOwnerSid, uiMonsterSid, nNum);

    public virtual int GetCallMonsterNum(uint uiCallOwnerSid) => m_oCallMonsterLimit?.GetCallMonsterNum(uiCallOwnerSid) ?? 0;

    private void DropSubscriptions()
    {
        OnSubscribeDie(SubscribeEvent_Die, 0);
        OnSubscribeHurt(SubscribeEvent_Hurt, 0);
        OnSubscribeMasterDie(SubscribeEvent_MasterDie, 0);
        OnGlobalCounter(GlobalCounter, 2);
    }

    private void OnSubscribeDie(string strParam, int nValue) =>
        Subscribe(EntityDie, ref m_uiDieSid, m_oMaster?.GetSID() ?? 0, nValue == 1);

    private void OnSubscribeHurt(string strParam, int nValue) =>
        Subscribe(Damage, ref m_uiHurtSid, m_oMaster?.GetSID() ?? 0, nValue == 1);

    private void OnSubscribeMasterDie(string strParam, int nValue)
    {
        uint callSid = m_oMaster == null ? 0 : unchecked((uint)m_oMaster.GetPropValue((int)ENTITYPROP.prop_callsid));
        Subscribe(EntityDie, ref m_uiMasterDieSid, callSid, nValue == 1);
    }

    private void OnGlobalCounter(string strParam, int nValue)
    {
        if (m_oMaster == null) return;
        var service = m_oMaster.GetBattleField()?.GetAIService();
        if (service == null) return;
        if (nValue == 1) service.AddCounterObserver(EnCounterType.MonsterID4, m_oMaster);
        else service.RemoveCounterObserver(m_oMaster);
    }

    /// <summary>Subscribes once to the SID (0 is no unit), or drops the subscription held.</summary>
    private void Subscribe(int eventId, ref uint held, uint sid, bool subscribe)
    {
        var dispatcher = m_oMaster?.GetBattleField()?.GetEventDispatcher();
        if (dispatcher == null) return;
        if (subscribe)
        {
            if (held != 0 || sid == 0) return;
            dispatcher.Subscribe(this, eventId, EnEventSourceType.ENTITY, sid);
            held = sid;
        }
        else if (held != 0)
        {
            dispatcher.UnSubscribe(this, eventId, EnEventSourceType.ENTITY, held);
            held = 0;
        }
    }

    private static int PropId(IEntity e) => e.GetPropValue((int)ENTITYPROP.prop_id);

    private void __Log(int nLevel, string text) => m_oMaster?.GetBattleField()?.Log(nLevel, text, 0);
}
