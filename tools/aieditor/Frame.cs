/*
 * Holds the commands of one battle frame in the order they run. Commands enter through AddCommand,
 * which builds one from its context or takes a finished one, or through ParseFromJson. Execute
 * then runs them in list order for a given battle and frame number. A frame counts as created once
 * it has a context, which Create or a successful ParseFromJson gives it.
 */
using Zorv.Platform;

namespace Zorv.Script.AIEditor;

/// <summary>A frame: its identity and the ordered commands it owns.</summary>
public class Frame : IFrame
{
    private List<IFrameCmd>? mFrameCmdList;
    private FrameContext? mFrameContext;

    public void Create(FrameContext context)
    {
        mFrameContext = context;
        mFrameCmdList = new List<IFrameCmd>();
    }

    public void Release()
    {
        // Clear must come first, since it releases the commands through the list that is dropped
        // next.
        Clear();
        mFrameCmdList = null;
        mFrameContext = null;
    }

    private void Clear()
    {
        if (mFrameCmdList == null)
            return;
        foreach (IFrameCmd cmd in mFrameCmdList)
            cmd.Release();
        mFrameCmdList.Clear();
    }

    private List<IFrameCmd> List => mFrameCmdList ??= new List<IFrameCmd>();

    /// <summary>
    /// The context's type picks the command class; a type other than add player or use card is
    /// logged and adds nothing.
    /// </summary>
    public void AddCommand(CmdContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        IFrameCmd cmd;
        switch ((FrameCommandType)context.mType)
        {
            case FrameCommandType.ADD_PLAYER:
                cmd = new CmdAddPlayer();
                break;
            case FrameCommandType.USE_CARD:
                cmd = new CmdUseCard();
                break;
            default:
                EngineLog.Log("当前没有这种类型的对象 nType=" + unchecked((uint)context.mType));
                return;
        }
        cmd.Create(context);
        List.Add(cmd);
    }

    public void AddCommand(IFrameCmd cmd)
    {
        ArgumentNullException.ThrowIfNull(cmd);
        List.Add(cmd);
    }

    /// <summary>
    /// Gives the list position that RemoveCommand takes, or -1 when no add-player command has this
    /// dbid. RemoveCommand ignores -1, so the result can be passed straight on.
    /// </summary>
    public int GetAddPlayerCmdIndex(uint dbid)
    {
        List<IFrameCmd> list = List;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].GetCmdType() == FrameCommandType.ADD_PLAYER && list[i].GetContext() is CmdAddPlayerContext c && c.dwDbid == dbid)
                return i;
        }
        return -1;
    }

    public void RemoveCommand(int cmdIndex)
    {
        List<IFrameCmd> list = List;
        if (cmdIndex >= 0 && cmdIndex < list.Count)
            list.RemoveAt(cmdIndex);
    }

    public List<IFrameCmd> GetCommandList() => List;

    public List<CmdContext> GetCommandContextList()
    {
        var result = new List<CmdContext>();
        foreach (IFrameCmd cmd in List)
            result.Add(cmd.GetContext()!);
        return result;
    }

    public uint GetFrameIndex() => mFrameContext?.nFrameIndex ?? 0;

    /// <summary>False until created (a frame text that could not be read leaves the frame uncreated).</summary>
    internal bool IsCreated => mFrameContext != null;

    public bool HasCmd() => List.Count > 0;

    public void Execute(uint nBattleID, int nFrameNo, LuaAiEditorSink? sink)
    {
        List<IFrameCmd> list = List;
        // The count is fixed at the start, so commands appended while the frame runs wait for the
        // next Execute; the second loop test guards against a list that shrinks meanwhile.
        int n = list.Count;
        for (int i = 0; i < n && i < list.Count; i++)
            list[i].Execute(nBattleID, nFrameNo, sink);
    }

    /// <summary>[frame context, [command texts]]; add-player commands are rebuilt from the players on reading.</summary>
    public string SerializeToJson()
    {
        var commands = new List<string>();
        foreach (IFrameCmd cmd in List)
        {
            if (cmd.GetCmdType() != FrameCommandType.ADD_PLAYER)
                commands.Add(cmd.SerializeToJson());
        }
        return EditorJson.StringArray([(mFrameContext ?? new FrameContext()).ToJson(), EditorJson.StringArray(commands)]);
    }

    public void ParseFromJson(string json)
    {
        List<string> parts = EditorJson.ReadStringArray(json, "frame");
        // A text with fewer than two parts is logged and leaves the frame as it was, while
        // malformed JSON throws EditorDataException.
        if (parts.Count < 2)
        {
            EngineLog.Log("Frame.ParseFromJson>> 帧数据解析异常！");
            return;
        }
        FrameContext context = FrameContext.FromJson(parts[0]);
        List<string> commands = EditorJson.ReadStringArray(parts[1], "command list of frame " + context.nFrameIndex);
        var built = new List<IFrameCmd>();
        for (int i = 0; i < commands.Count; i++)
        {
            string what = "command " + i + " of frame " + context.nFrameIndex;
            // Each command text is read twice: first as a plain context to learn its type, then in
            // full by the command class chosen from it.
            var kind = new CmdContext();
            kind.ReadJson(EditorJson.ReadObject(commands[i], what));
            IFrameCmd? cmd = (FrameCommandType)kind.mType switch
            {
                FrameCommandType.ADD_PLAYER => new CmdAddPlayer(),
                FrameCommandType.USE_CARD => new CmdUseCard(),
                _ => null,
            };
            // Commands of other types are skipped without an error, so the rest of the frame still
            // loads.
            if (cmd == null)
                continue;
            cmd.ParseFromJson(commands[i]);
            built.Add(cmd);
        }
        // Only a frame read whole replaces this one's state.
        Create(context);
        // Create has just set a fresh empty list, so the list is not null and ends up holding
        // exactly the commands read.
        mFrameCmdList!.AddRange(built);
    }
}
