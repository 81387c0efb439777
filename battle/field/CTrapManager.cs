using BattleCommon;
using BattleInterface;
using SkillService;

namespace BattleLogic;

/// <summary>
/// The trap registry of a field. Each trap gets a battle-unique index, counted from 0x0FF00001 so
/// it never meets an entity SID in the reports' Sid fields. A trap's life timer asks for its
/// removal: the first removal stops and reports it, and the trap leaves the registry at the next
/// drain or at a second removal, whichever comes first.
/// </summary>
public sealed class CTrapManager : ITrapManager
{
    public const uint FIRST_TRAP_INDEX_BASE = 0x0FF00000;

    private readonly IBattleField? m_oBattleField;
    private uint m_nTrapIndex = FIRST_TRAP_INDEX_BASE;
    // Walked by the per-frame hook: slot order.
    private readonly SlotMap<uint, CTrap?> m_dictTrap = new();
    private readonly List<CTrap> m_lsWaitRemoveTrap = new();
    private readonly List<CTrap?> m_updateScratch = new();

    public CTrapManager(IBattleField battleField)
    {
        m_oBattleField = battleField;
    }

    public int TrapCount => m_dictTrap.Count;

    public int WaitingCount => m_lsWaitRemoveTrap.Count;

    public bool IsRegistered(uint trapIndex) => m_dictTrap.ContainsKey(trapIndex);

    public ITrap? CreateTrap(CreateTrapContext context)
    {
        if (m_oBattleField == null || context == null) return null;
        uint id = context.TrapID;
        IBattleScheme? scheme = m_oBattleField.GetGameScheme();
        if (scheme == null || scheme.Trap_0(id) == null) return null;

        // Used up even when the trap then fails to start.
        m_nTrapIndex = unchecked(m_nTrapIndex + 1);
        uint index = m_nTrapIndex;

        var trap = new CTrap(m_oBattleField, index, context);
        if (!trap.Create()) return null;

        m_dictTrap[index] = trap;

        var report = m_oBattleField.GetReportContextManager().Pop<TrapCreateReportContext>();
        report.TrapID = id;
        report.Sid = index;
        report.Position = context.Position;
        report.CampID = context.CampID;
        report.MasterID = context.MasterID;
        report.FieldNo = context.FieldNo;
        m_oBattleField.FireReport(report);

        m_oBattleField.LogLine(0, 3, $"创建陷阱成功 TrapID = {id} SID = {index}");
        return trap;
    }

    public void RemoveTrap(uint trapIndex)
    {
        if (m_oBattleField == null) return;
        if (!m_dictTrap.TryGetValue(trapIndex, out CTrap? trap)) return;

        if (trap == null || !trap.IsValid())
        {
            m_dictTrap.Remove(trapIndex);
            return;
        }

        // The life timer keeps running: its next firing drops the stopped trap from the registry,
        // and the timer's slot stays taken, which the order of other timers depends on.
        trap.StopTrap();
        m_lsWaitRemoveTrap.Add(trap);

        var report = m_oBattleField.GetReportContextManager().Pop<TrapRemoveReportContext>();
        report.Sid = trap.GetTrapIndex();
        m_oBattleField.FireReport(report);

        m_oBattleField.LogLine(0, 3, $"移除陷阱成功 TrapID = {trap.GetTrapID()} SID = {trap.GetTrapIndex()}");
    }

    public void OnUpdate()
    {
        RemoveTrap_();

        m_updateScratch.Clear();
        m_dictTrap.CopyValuesTo(m_updateScratch);
        for (int i = 0; i < m_updateScratch.Count; i++)
            m_updateScratch[i]?.OnUpdate();
        m_updateScratch.Clear();
    }

    private void RemoveTrap_()
    {
        for (int i = m_lsWaitRemoveTrap.Count - 1; i >= 0; i--)
            m_dictTrap.Remove(m_lsWaitRemoveTrap[i].GetTrapIndex());
        m_lsWaitRemoveTrap.Clear();
    }
}
