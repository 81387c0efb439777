/*
 * Wraps one join record as a frame command: Create or ParseFromJson supplies the record, and
 * Execute hands it to the shared handler table.
 */
namespace Zorv.Script.AIEditor;

/// <summary>A player's join in a frame; owns its own copy of the record.</summary>
public class CmdAddPlayer : IFrameCmd
{
    private CmdAddPlayerContext? mContext = new();

    public void Create(CmdContext? cmdContext)
    {
        // Null or another record type is ignored and the present record stays.
        if (cmdContext is CmdAddPlayerContext context)
            mContext = (CmdAddPlayerContext)context.Clone();
    }

    public void Release() => mContext = null;

    /// <summary>
    /// Follows the record's own mType, which parsed JSON can change.
    /// </summary>
    public FrameCommandType GetCmdType() => mContext == null ? FrameCommandType.ADD_PLAYER : (FrameCommandType)mContext.mType;

    public CmdContext? GetContext() => mContext;

    public void Execute(uint nBattleID, int nFrameNo, LuaAiEditorSink? sink)
    {
        if (mContext != null)
            CmdHandlerManager.Instance.Execute(nBattleID, nFrameNo, mContext, sink);
    }

    public string SerializeToJson() => (mContext ?? new CmdAddPlayerContext()).ToJson();

    public void ParseFromJson(string json)
    {
        var context = new CmdAddPlayerContext();
        context.ReadJson(EditorJson.ReadObject(json, "add-player command"));
        // Assigned last, so an exception while reading leaves the former record in place.
        mContext = context;
    }
}
