/*
 * Dispatches a command record to the handler registered for its mType; frame commands reach it
 * through the shared Instance. Create has to fill the table first, since Execute finds no handler
 * in an empty one.
 */
namespace Zorv.Script.AIEditor;

/// <summary>The process-wide table of command handlers by the editor's command kind.</summary>
public class CmdHandlerManager
{
    private static CmdHandlerManager? s_instance;

    private readonly Dictionary<FrameCommandType, CmdHandlerBase> m_dicCommands = new();
    private bool mIsCreated;

    public static CmdHandlerManager Instance => s_instance ??= new CmdHandlerManager();

    public bool Create()
    {
        // A repeat call keeps the handlers already registered.
        if (mIsCreated)
            return true;
        m_dicCommands[FrameCommandType.USE_CARD] = new CmdHandlerUseCard();
        m_dicCommands[FrameCommandType.ADD_PLAYER] = new CmdHandlerAddPlayer();
        m_dicCommands[FrameCommandType.SYSTEM] = new CmdHandlerSystem();
        mIsCreated = true;
        return true;
    }

    public void Release()
    {
        // Reset together with the table; otherwise a later Create would return early and leave it
        // empty.
        mIsCreated = false;
        m_dicCommands.Clear();
    }

    /// <summary>The number of registered handlers.</summary>
    public int HandlerCount => m_dicCommands.Count;

    public void Execute(uint nBattleID, int nFrameNo, CmdContext? context, LuaAiEditorSink? mLuaAiEditorSink)
    {
        // A null record or a kind without a handler is passed over silently.
        if (context != null && m_dicCommands.TryGetValue((FrameCommandType)context.mType, out CmdHandlerBase? handler))
            handler.Execute(nBattleID, nFrameNo, context, mLuaAiEditorSink);
    }
}
