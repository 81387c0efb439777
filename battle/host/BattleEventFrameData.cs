using BattleInterface;
using Zorv.Base;

namespace Zorv.Battle;

/// <summary>The reports of one field frame, in firing order.</summary>
public sealed class BattleEventFrameData
{
    private ThreadQueueEx<ReportContext>? m_queueEventData;

    /// <summary>The field frame number the batch belongs to.</summary>
    public uint FrameNo;

    public bool Create()
    {
        m_queueEventData = new ThreadQueueEx<ReportContext>();
        return m_queueEventData.Create();
    }

    /// <summary>Reports still queued are dropped.</summary>
    public void Release()
    {
        m_queueEventData?.Release();
        m_queueEventData = null;
    }

    public ThreadQueueEx<ReportContext> QueueEventData() => m_queueEventData!;
}
