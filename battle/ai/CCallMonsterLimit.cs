/*
 * Keeps two maps in step: summon to summoner, and summoner to count. AddCallMonster fills both and
 * subscribes to the summon's death; OnExecute undoes this when the death arrives, so
 * GetCallMonsterNum only has to look the number up.
 */
using BattleInterface;

namespace AIService;

/// <summary>Counts each summoner's living skill summons by watching the summons' deaths.</summary>
public sealed class CCallMonsterLimit : IEventExecuteSink
{
    private const int EntityDie = (int)BattleEventType.EntityDie;

    /// <summary>
    /// Keyed by the summon's SID; the value is its summoner's.
    /// </summary>
    private readonly Dictionary<uint, uint> m_dictCallOwner = new();
    private readonly Dictionary<uint, int> m_dictCallNum = new();
    private readonly IBattleField? m_oBattleField;

    public CCallMonsterLimit(IBattleField? field) => m_oBattleField = field;

    public void AddCallMonster(uint uiCallOwnerSid, uint uiMonsterSid, int nNum)
    {
        // A summon already recorded is ignored, as a second pass would subscribe and count it
        // again.
        if (m_dictCallOwner.ContainsKey(uiMonsterSid)) return;
        m_dictCallOwner[uiMonsterSid] = uiCallOwnerSid;
        __SubscribeEvent(uiMonsterSid, true);
        m_dictCallNum[uiCallOwnerSid] = m_dictCallNum.TryGetValue(uiCallOwnerSid, out int n) ? n + nNum : nNum;
    }

    public int GetCallMonsterNum(uint uiCallOwnerSid) => m_dictCallNum.TryGetValue(uiCallOwnerSid, out int n) ? n : 0;

    public void OnExecute(EnEventSourceType enSrcType, uint uiSrcSid, IBattleField field, IEventContext context)
    {
        if (enSrcType != EnEventSourceType.ENTITY) return;
        __SubscribeEvent(uiSrcSid, false);
        if (!m_dictCallOwner.Remove(uiSrcSid, out uint owner)) return;
        if (!m_dictCallNum.TryGetValue(owner, out int n)) return;
        n--;
        // With 2 counted, one death stores 1 and the next drops the entry; a missing entry reads
        // as 0, so nothing is kept for a summoner without summons.
        if (n <= 0) m_dictCallNum.Remove(owner);
        else m_dictCallNum[owner] = n;
    }

    private void __SubscribeEvent(uint sid, bool subscribe)
    {
        var dispatcher = m_oBattleField?.GetEventDispatcher();
        if (dispatcher == null) return;
        if (subscribe) dispatcher.Subscribe(this, EntityDie, EnEventSourceType.ENTITY, sid);
        else dispatcher.UnSubscribe(this, EntityDie, EnEventSourceType.ENTITY, sid);
    }
}
