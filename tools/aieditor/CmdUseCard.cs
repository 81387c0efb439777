/*
 * Wraps one card play as a frame command, which Execute sends through the shared handler table to
 * become a battle command.
 */
namespace Zorv.Script.AIEditor;

/// <summary>A card play in a frame; owns its own copy of the record.</summary>
public class CmdUseCard : IFrameCmd
{
    /// <summary>
    /// Null until Create gets a matching record or ParseFromJson succeeds; until then Execute does
    /// nothing and SerializeToJson writes a default record.
    /// </summary>
    private CmdUseCardContext? mContext;

    public void Create(CmdContext? cmdContext)
    {
        if (cmdContext is CmdUseCardContext context)
            mContext = (CmdUseCardContext)context.Clone();
    }

    public void Release() => mContext = null;

    /// <summary>
    /// Fixed, whatever mType the record carries; Execute still dispatches by the record's mType.
    /// </summary>
    public FrameCommandType GetCmdType() => FrameCommandType.USE_CARD;

    public CmdContext? GetContext() => mContext;

    public void Execute(uint nBattleID, int nFrameNo, LuaAiEditorSink? sink)
    {
        if (mContext != null)
            CmdHandlerManager.Instance.Execute(nBattleID, nFrameNo, mContext, sink);
    }

    public string SerializeToJson() => (mContext ?? new CmdUseCardContext()).ToJson();

    public void ParseFromJson(string json)
    {
        var context = new CmdUseCardContext();
        context.ReadJson(EditorJson.ReadObject(json, "use-card command"));
        mContext = context;
    }
}
