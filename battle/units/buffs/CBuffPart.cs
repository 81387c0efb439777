/*
 * Keeps the list of buff instances on one unit and runs their life from adding to purging. CanAdd
 * only answers whether a buff is allowed; Add does not call it, so a caller that wants the vote
 * and the replace rule must ask first. Remove releases an instance but leaves it in m_listBuff,
 * and a timer later drops the ended entries. For that reason every walk over the list has to skip
 * instances that are no longer valid. Create must come first, as it supplies the holder and the
 * battlefield the rest relies on.
 */
using BattleCommon;
using BattleInterface;
using BattleLogic;

namespace EntityService;

/// <summary>
/// A unit's buffs (part id 2): the add vote and replace rule, the stack limit, creation and start,
/// removal with its report, and a purge of ended instances some time after their removal.
/// </summary>
public sealed class CBuffPart : IBuffPart, ITimerHandler_
{
    public const int PART_ID = 2;
    public const int PURGE_INTERVAL = 600;

    private IBattleField? m_battleField;
    private IEntity? m_Master;
    private readonly List<CBuff> m_listBuff = new();
    /// <summary>
    /// Number of the latest instance; Add raises it before use, so the first buff after Create or
    /// Restore gets 1.
    /// </summary>
    private uint m_unBuffIndex;

    private const int SourceType = 1;

    public IEntity? GetMaster() => m_Master;

    /// <summary>Every instance still listed, ended ones included until they are purged.</summary>
    public IReadOnlyList<CBuff> GetBuffList() => m_listBuff;

    public int GetID() => PART_ID;

    public bool Create(IEntity master)
    {
        if (master == null) return false;
        m_Master = master;
        m_battleField = master.GetBattleField();
        return true;
    }

    public void Destroy() => Restore();

    /// <summary>
    /// Releases the buffs directly instead of through Remove, so this class fires no remove reports
    /// here. The purge timer goes too, as the list it would clean is already empty. The holder and
    /// battlefield are kept.
    /// </summary>
    public void Restore()
    {
        foreach (var buff in m_listBuff)
            if (buff.IsValid()) buff.Release();
        m_unBuffIndex = 0;
        m_listBuff.Clear();
        m_battleField?.GetTimerManager().RemoveTimer(this, 0);
    }

    // Nothing to do each frame; CEntity.OnUpdate does not call it either.
    public void OnUpdate()
    {
    }

    public void OnTimer(TimerInfo_ ti)
    {
        if (ti.timerId != 0) return;
        // Walks backwards so that RemoveAt does not shift entries still to be visited.
        for (int i = m_listBuff.Count - 1; i >= 0; i--)
            if (m_listBuff[i] == null || !m_listBuff[i].IsValid()) m_listBuff.RemoveAt(i);
    }

    /// <summary>
    /// Yields 0 when the part has no holder.
    /// </summary>
    private uint HolderSid => m_Master?.GetSID() ?? 0;

    private void Log(string text) => m_battleField?.Log(0, text, SourceType);

    /// <summary>
    /// Collects valid instances of one ID into a new list, so callers can remove buffs while
    /// walking the result. INVALID_LEVEL matches any level. INVALID_UID matches any adder only when
    /// bIsIgnoreUid is 1; otherwise it matches just the buffs whose adder is INVALID_UID itself.
    /// </summary>
    public void GetBuffQty(uint unBuffID, uint unBuffLevel, uint unUidAdd, out List<CBuff> list, uint bIsIgnoreUid)
    {
        list = new List<CBuff>();
        foreach (var buff in m_listBuff)
        {
            if (!buff.IsValid() || buff.GetBuffID() != unBuffID) continue;
            if (buff.GetBuffLevel() != unBuffLevel && unBuffLevel != DGlobalGame.INVALID_LEVEL) continue;
            if (buff.GetAdd() != unUidAdd && !(unUidAdd == DGlobalGame.INVALID_UID && bIsIgnoreUid == 1)) continue;
            list.Add(buff);
        }
    }

    /// <summary>
    /// The checks run in order: the config row must exist, the holder must be alive, no listener
    /// may veto, and then the row's replace rule decides. A missing buff manager counts as a
    /// refusal.
    /// </summary>
    public bool CanAdd(uint unBuffID, uint unBuffLevel, uint unUidAdd)
    {
        var field = m_battleField;
        var row = field?.GetGameScheme()?.Buff_0(unBuffID, unBuffLevel);
        if (field == null || row == null) return false;
        if (m_Master == null || m_Master.GetEntityState() != EnEntityState.ALIVE) return false;

        var vote = field.GetEventContextManager().Pop<AddBuffEventContext>();
        // The flag has to be set before the vote is fired, since it is what tells listeners which
        // kind of buff is coming.
        vote.BuffFlag = row.unFlag;
        if (!field.GetEventDispatcher().FireVote(EnEventSourceType.ENTITY, HolderSid, field, vote))
        {
            m_battleField.LogLine(0, SourceType, $"CanAdd AddUid = {unUidAdd} BeAffected  = {HolderSid} BuffID = {unBuffID} BuffLevel = {unBuffLevel}{row.unFlag} 被免疫，添加Buff被否决");
            return false;
        }

        return field.GetBuffManager()?.CanAdd(row.unReplaceRule, unBuffID, unBuffLevel, unUidAdd, HolderSid) ?? false;
    }

    public bool Add(uint unBuffID, uint unBuffLevel, uint unUidAdd, EnBuffAddType addType, uint unTime, double fAttenuator)
    {
        var field = m_battleField;
        var row = field?.GetGameScheme()?.Buff_0(unBuffID, unBuffLevel);
        if (field == null || row == null) return false;

        // A limit of 0 means no limit. Otherwise instances of all levels and adders count
        // together, and one is removed to make room. With a limit of 3 and levels 2, 1, 1 present,
        // the first level 1 goes, because the strict comparison keeps the earlier one on a tie.
        if (row.unReplaceNum != 0)
        {
            GetBuffQty(unBuffID, DGlobalGame.INVALID_LEVEL, DGlobalGame.INVALID_UID, out var present, 1);
            if (present.Count >= row.unReplaceNum)
            {
                CBuff lowest = present[0];
                for (int i = 1; i < present.Count; i++)
                    if (present[i].GetBuffLevel() < lowest.GetBuffLevel()) lowest = present[i];
                // If the old instance cannot be removed, the new one is not added, which keeps the
                // limit.
                if (!Remove(lowest, lowest.GetAdd())) return false;
                m_battleField.LogLine(0, SourceType, $"Add: 叠加数量达到上限,替换 BuffID = {lowest.GetBuffID()}  BuffLevel = {lowest.GetBuffLevel()} BuffIndex = {lowest.GetIndex()} 的Buff,需要添加的BuffID = {unBuffID} BuffLevel = {unBuffLevel} unUidAdd = {unUidAdd}");
            }
        }

        // A failed Create still uses up its number, so indexes can have gaps but do not repeat
        // until Restore.
        m_unBuffIndex++;
        var buff = new CBuff();
        if (!buff.Create(field, m_unBuffIndex, this, unUidAdd, unBuffID, unBuffLevel, addType, unTime, fAttenuator))
        {
            m_battleField.LogLine(0, SourceType, $"Add AddUid = {unUidAdd} BeAffected  = {HolderSid} BuffID = {unBuffID} BuffLevel = {unBuffLevel} BuffFlag：添加Buff失败");
            return false;
        }

        // Listed before Start, because FindBuff, and with it Remove, only accepts a buff that is
        // in the list. When Start returns false, Add passes that on but does not take the buff out
        // again.
        m_listBuff.Add(buff);
        bool started = buff.Start();
        uint adderCamp = field.GetEntityManager()?.GetEntity(unUidAdd)?.GetCampID() ?? 0;
        m_battleField.LogLine(0, SourceType, $"Add AddUid = {unUidAdd} BeAffected  = {HolderSid} BuffID = {unBuffID} BuffLevel = {unBuffLevel} 添加Buff成功 BuffIndex = {m_unBuffIndex} BeAffectedCampID = {(m_Master?.GetCampID() ?? 0)} AddCampID = {adderCamp}");
        PrintAllBuff();
        return started;
    }

    /// <summary>
    /// Reports a started buff; without a living holder nothing is sent.
    /// </summary>
    public void OnStartBuff(CBuff? buff)
    {
        if (buff == null || m_battleField == null) return;
        if (m_Master == null || m_Master.GetEntityState() != EnEntityState.ALIVE) return;
        FireAddReport(buff);
    }

    private void FireAddReport(CBuff buff)
    {
        var report = m_battleField!.GetReportContextManager().Pop<AddBuffReportContext>();
        report.BuffID = buff.GetBuffID();
        report.BuffLevel = buff.GetBuffLevel();
        report.SidBeAffected = buff.GetBeAffected();
        report.SidCreator = buff.GetAdd();
        m_battleField.FireReport(report);
    }

    /// <summary>
    /// Ends one instance. Null, already ended and unlisted buffs are each logged and give false, so
    /// a second Remove of the same buff does nothing more.
    /// </summary>
    public bool Remove(CBuff? buff, uint unUidRemove)
    {
        if (buff == null)
        {
            m_battleField.LogLine(0, SourceType, $"Remove RemoveUid = {unUidRemove} BeAffected  = {HolderSid} 移除Buff失败，Buff为空");
            return false;
        }

        // The head of the lines below, as the buff and its holder were when asked.
        uint holderSid = HolderSid, buffId = buff.GetBuffID(), buffLevel = buff.GetBuffLevel();
        if (!buff.IsValid())
        {
            m_battleField.LogLine(0, SourceType, $"Remove RemoveUid = {unUidRemove} BeAffected  = {holderSid} BuffID = {buffId} BuffLevel = {buffLevel} 移除Buff失败，Buff已经失效 BuffIndex = {buff.GetIndex()}");
            return false;
        }
        if (!FindBuff(buff))
        {
            m_battleField.LogLine(0, SourceType, $"Remove RemoveUid = {unUidRemove} BeAffected  = {holderSid} BuffID = {buffId} BuffLevel = {buffLevel} 移除Buff失败，不存在该Buff BuffIndex = {buff.GetIndex()}");
            return false;
        }

        var field = m_battleField!;
        // A dead holder or a finished battle only suppresses the report; the buff is still
        // released below.
        if (m_Master != null && m_Master.GetEntityState() == EnEntityState.ALIVE && !field.IsFinished())
        {
            var report = field.GetReportContextManager().Pop<RemoveBuffReportContext>();
            report.BuffID = buff.GetBuffID();
            report.BuffLevel = buff.GetBuffLevel();
            report.SidBeAffected = buff.GetBeAffected();
            report.UidRemove = unUidRemove;
            field.FireReport(report);
        }

        buff.Release();
        // The entry stays listed until OnTimer runs, so a loop over m_listBuff that leads here
        // does not have its collection changed under it.
        field.GetTimerManager().AddTimer(this, 0, PURGE_INTERVAL, 1, "CBuffPart::Remove");
        m_battleField.LogLine(0, SourceType, $"Remove RemoveUid = {unUidRemove} BeAffected  = {holderSid} BuffID = {buffId} BuffLevel = {buffLevel} 移除Buff成功 BuffIndex = {buff.GetIndex()}");
        PrintAllBuff();
        return true;
    }

    /// <summary>
    /// unUidRemove serves both as the adder filter and as the remover, so a unit takes off only
    /// buffs it added itself, while INVALID_UID takes off those of any adder. The level narrows the
    /// match only when enParamFlag is BuffID. The result is true even if nothing matched.
    /// </summary>
    public bool Remove(uint unBuffID, uint unBuffLevel, uint unUidRemove, EnBuffParamFlag enParamFlag)
    {
        uint level = enParamFlag == EnBuffParamFlag.BuffID ? unBuffLevel : DGlobalGame.INVALID_LEVEL;
        GetBuffQty(unBuffID, level, unUidRemove, out var list, 1);
        for (int i = list.Count - 1; i >= 0; i--)
        {
            Remove(list[i], unUidRemove);
            Log("Remove (ai)外部主动移除buff");
        }
        return true;
    }

    public bool IsExist(uint unBuffID, uint unBuffLevel, uint unUidAdd)
    {
        GetBuffQty(unBuffID, unBuffLevel, unUidAdd, out var list, 1);
        return list.Count > 0;
    }

    /// <summary>
    /// Compares by reference, so another instance with the same ID and level does not count, nor
    /// does an ended one awaiting the purge.
    /// </summary>
    public bool FindBuff(CBuff? buff)
    {
        if (buff == null) return false;
        foreach (var entry in m_listBuff)
            if (ReferenceEquals(entry, buff) && entry.IsValid()) return true;
        return false;
    }

    /// <summary>
    /// Sends the add report again for each valid buff, latest added first, without restarting or
    /// changing any of them.
    /// </summary>
    public void ReBuildBuffContext()
    {
        if (m_battleField == null || m_Master == null || m_Master.GetEntityState() != EnEntityState.ALIVE) return;
        for (int i = m_listBuff.Count - 1; i >= 0; i--)
            if (m_listBuff[i].IsValid()) FireAddReport(m_listBuff[i]);
    }

    public void PrintAllBuff()
    {
        // Not even the walk while the field's log reports are off.
        if (m_battleField?.LogReportsOn != true) return;
        for (int i = m_listBuff.Count - 1; i >= 0; i--)
        {
            var buff = m_listBuff[i];
            if (!buff.IsValid()) continue;
            m_battleField.LogLine(0, SourceType, $"PrintAllBuff: EntitySid  = {HolderSid} BuffID = {buff.GetBuffID()} BuffLevel = {buff.GetBuffLevel()} BuffIndex = {buff.GetIndex()}");
        }
    }
}
