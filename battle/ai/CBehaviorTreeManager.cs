using BattleInterface;
using Zorv.BehaviorTree;

namespace AIService;

/// <summary>
/// Keeps a field's tree workspace and feeds it its clocks. The millisecond clock is battle time
/// (frames run × time per frame), never the device clock: lock-step clients running the same
/// frames must see the same waits end in the same frame.
/// </summary>
public sealed class CBehaviorTreeManager
{
    public const string TreeFolder = "Data/AI";
    public const string MetaFile = "BattleAI.meta";

    private Workspace? m_oWorkspace;
    private IBattleField? m_oBattleField;

    public Workspace? Workspace => m_oWorkspace;

    public bool Create(IBattleField field)
    {
        m_oBattleField = field;
        var ws = new Workspace
        {
            FileReader = new FileManagerReader(field),
            FilePath = TreeFolder,
            MetaFile = MetaFile,
            Register = CEntityController.RegisterVocabulary,
            FrameCounter = 0,
        };
        ws.Log = (level, text) => field.Log(level, text, 0);
        ws.ClockMs = BattleTime();
        m_oWorkspace = ws;
        return true;
    }

    public void Close() => m_oWorkspace?.Close();

    /// <summary>A new agent living in this field's workspace; the unit is not used.</summary>
    public CEntityController? CreateAgent(IEntity? entity)
    {
        if (m_oWorkspace == null) return null;
        m_oWorkspace.MakeCurrent();
        return new CEntityController(m_oWorkspace);
    }

    public void OnUpdate(bool bUpdateTreeFlag)
    {
        if (m_oWorkspace == null) return;
        m_oWorkspace.MakeCurrent();
        m_oWorkspace.ClockMs = BattleTime();
        m_oWorkspace.FrameCounter = unchecked(m_oWorkspace.FrameCounter + 1);
        if (bUpdateTreeFlag) m_oWorkspace.Update();
    }

    private long BattleTime() =>
        m_oBattleField == null ? 0 : (long)m_oBattleField.GetCurFrameNo() * m_oBattleField.GetTimePerFrame();
}
