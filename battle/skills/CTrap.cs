using BattleInterface;

namespace SkillService;

/// <summary>A timed marker a skill use leaves on the map; its timer asks the trap manager to remove it.</summary>
public sealed class CTrap : ITrap, ITimerHandler_
{
    private const int LifeTimerId = 1;

    private readonly uint m_uiTrapIndex;
    private bool m_bIsValid;
    private readonly IBattleField? m_oBattleField;
    private readonly CreateTrapContext? m_oContext;
    private uint m_uiFrameInterval = 100;

    public CTrap(IBattleField oBattleField, uint uiTrapIndex, CreateTrapContext oContext)
    {
        m_oBattleField = oBattleField;
        m_uiTrapIndex = uiTrapIndex;
        m_oContext = oContext;
    }

    public bool Create()
    {
        if (m_oBattleField == null || m_oContext == null)
            return false;
        IBattleScheme? scheme = m_oBattleField.GetGameScheme();
        if (scheme == null || scheme.Trap_0(m_oContext.TrapID) == null)
            return false;
        m_uiFrameInterval = m_oBattleField.GetTimePerFrame();
        m_bIsValid = true;
        if (m_oContext.LifeTime < 0 || (uint)m_oContext.LifeTime < m_uiFrameInterval)
            m_oContext.LifeTime = (int)m_uiFrameInterval;
        m_oBattleField.GetTimerManager().AddTimer(this, LifeTimerId, m_oContext.LifeTime, "CTrap::Create");
        return true;
    }

    public uint GetTrapIndex() => m_uiTrapIndex;

    public uint GetTrapID() => m_oContext?.TrapID ?? 0;

    public bool IsValid() => m_bIsValid;

    /// <summary>Ends the trap; its life timer goes on firing (see the trap manager).</summary>
    public void StopTrap() => m_bIsValid = false;

    /// <summary>A trap has no effect inside the simulation between creation and removal.</summary>
    public void OnUpdate()
    {
    }

    public void OnTimer(TimerInfo_ ti)
    {
        if (ti.timerId != LifeTimerId || m_oBattleField == null)
            return;
        m_oBattleField.GetTrapManager()?.RemoveTrap(m_uiTrapIndex);
    }
}
