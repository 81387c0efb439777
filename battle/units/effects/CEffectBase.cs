/*
 * Carries an effect through Create, Start and End, and gives subclasses shared helpers for
 * lookups, events and reports. Create must succeed first, because the parameters that OnStart and
 * later steps read through P come from it. Start checks the holder, stores the UIDs and calls
 * OnStart; End calls OnEnd if the effect is running. m_bStart pairs the two, so each OnStart is
 * followed by at most one OnEnd.
 */
using BattleCommon;
using BattleInterface;
using BattleLogic;

namespace EntityService;

/// <summary>
/// The shape every effect shares: eight parameters from its row, a guarded start on a live holder,
/// and an end that undoes the effect once. Subclasses give their own start and end steps.
/// </summary>
public abstract class CEffectBase : CEffect
{
    protected const int SourceType = 1;

    protected readonly IBattleField m_battleField;
    protected uint m_nEffectID;
    protected bool m_bStart;
    protected uint m_unUidBeAffected;
    protected uint m_unUidCreator;
    protected List<int> m_listParam = new();
    protected EnBuffAddType m_enBuffAddType;

    protected CEffectBase(IBattleField battleField)
    {
        m_battleField = battleField;
    }

    public uint EffectID => m_nEffectID;

    public bool IsStarted => m_bStart;

    public bool Create(uint unEffectID, List<int>? listParam)
    {
        if (listParam != null && listParam.Count == DGlobalGame.EFFECT_PARAM_MAX)
        {
            m_nEffectID = unEffectID;
            // The list is kept, not copied, so subclasses that count a parameter down change the
            // caller's list as well.
            m_listParam = listParam;
            return true;
        }

        m_battleField.LogLine(2, SourceType, $"Create 参数个数不对，需要个数 {DGlobalGame.EFFECT_PARAM_MAX},实际个数 {(listParam?.Count ?? 0)}");
        return false;
    }

    public bool Start(uint unUidBeAffected, uint unUidCreator, EnBuffAddType enBuffAddType)
    {
        if (unUidBeAffected == DGlobalGame.INVALID_UID || m_bStart || m_battleField == null) return false;
        var entityManager = m_battleField.GetEntityManager();
        if (entityManager?.GetEntity(unUidBeAffected) == null) return false;
        // Runs before the UIDs are stored, so an override must use the creator argument and not
        // GetCreator.
        if (!CanStart(entityManager, unUidCreator)) return false;

        m_enBuffAddType = enBuffAddType;
        m_unUidBeAffected = unUidBeAffected;
        m_unUidCreator = unUidCreator;
        // Everything is set before OnStart, which reads the UIDs; with the flag already up, an End
        // called from within OnStart still reaches OnEnd.
        m_bStart = true;
        OnStart();
        return true;
    }

    /// <summary>
    /// Returns true even if the effect was not running. The flag drops before OnEnd, so a nested
    /// End does nothing, and the effect may be started again afterwards.
    /// </summary>
    public bool End()
    {
        if (m_bStart)
        {
            m_bStart = false;
            OnEnd();
        }
        return true;
    }

    /// <summary>A further start condition of the class; the common checks have passed.</summary>
    protected virtual bool CanStart(IEntityManager entityManager, uint unUidCreator) => true;

    protected abstract void OnStart();

    protected abstract void OnEnd();

    /// <summary>
    /// Throws if used before a successful Create, as the list is still empty then.
    /// </summary>
    protected int P(int index) => m_listParam[index];

    /// <summary>
    /// Looked up by UID on each call instead of being held, so callers must handle null when the
    /// entity manager no longer has the unit.
    /// </summary>
    protected IEntity? GetHolder() => m_battleField.GetEntityManager()?.GetEntity(m_unUidBeAffected);

    protected IEntity? GetCreator() => m_battleField.GetEntityManager()?.GetEntity(m_unUidCreator);

    protected void Log(int level, string text) => m_battleField.Log(level, text, SourceType);

    protected T PopEvent<T>() where T : class, IEventContext, new() => m_battleField.GetEventContextManager().Pop<T>();

    protected T PopReport<T>() where T : ReportContext, new() => m_battleField.GetReportContextManager().Pop<T>();

    protected IEventDispatcher Dispatcher => m_battleField.GetEventDispatcher();

    protected void SubscribeExecute(IEventExecuteSink sink, BattleEventType eventType, uint sid) =>
        Dispatcher?.Subscribe(sink, (int)eventType, EnEventSourceType.ENTITY, sid);

    /// <summary>
    /// Needs the same sink, event type and sid as the subscription it is meant to cancel.
    /// </summary>
    protected void UnSubscribeExecute(IEventExecuteSink sink, BattleEventType eventType, uint sid) =>
        Dispatcher?.UnSubscribe(sink, (int)eventType, EnEventSourceType.ENTITY, sid);

    protected void SubscribeVote(IEventVoteSink sink, BattleEventType eventType, uint sid) =>
        Dispatcher?.Subscribe(sink, (int)eventType, EnEventSourceType.ENTITY, sid);

    protected void UnSubscribeVote(IEventVoteSink sink, BattleEventType eventType, uint sid) =>
        Dispatcher?.UnSubscribe(sink, (int)eventType, EnEventSourceType.ENTITY, sid);

    /// <summary>
    /// One card grant: counts the grants parameter down, fires the add-card report with the four
    /// card parameters starting at <paramref name="cardParam"/>, and logs it.
    /// </summary>
    protected void GrantCard(IEntity holder, string operation, string grantText, int grantsParam, int cardParam)
    {
        // Does not check that a grant is left, so the caller must do so or the count goes below
        // zero.
        m_listParam[grantsParam] = P(grantsParam) - 1;

        var report = PopReport<AddCardReportContext>();
        report.SidAdd = m_unUidBeAffected;
        report.SidBeAffected = m_unUidBeAffected;
        // Four parameters in a row are read from cardParam on, so with eight in all it can be at
        // most 4. The unchecked cast lets a negative value wrap instead of throwing.
        report.CardID = unchecked((uint)P(cardParam));
        report.CardNum = unchecked((uint)P(cardParam + 1));
        report.CampID = holder.GetCampID();
        report.CastleID = holder.GetCreateEntityContext()?.FieldNo ?? 0;
        report.MasterID = holder.GetMasterID();
        report.SpecialEffectID = unchecked((uint)P(cardParam + 2));
        report.CardShowSpecialEffectID = unchecked((uint)P(cardParam + 3));
        // Copied before firing so that the log line need not read the report after it has been
        // handed over.
        uint cardId = report.CardID;
        uint cardNum = report.CardNum;
        m_battleField.FireReport(report);

        m_battleField.LogLine(0, SourceType, $"{operation} 实体 sid = {m_unUidBeAffected}{grantText}{cardId} cardNum = {cardNum}");
    }
}
