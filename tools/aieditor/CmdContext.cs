namespace Zorv.Script.AIEditor;

/// <summary>Base of the editor's command records.</summary>
public class CmdContext
{
    public int mType;

    public FrameCommandType GetCmdType() => (FrameCommandType)mType;

    public virtual CmdContext Clone() => new();

    /// <summary>The record as a flat JSON object of its fields.</summary>
    public virtual string ToJson() => EditorJson.Object().Int(nameof(mType), mType).ToString();

    /// <summary>Reads the fields present in <paramref name="json"/>; missing ones keep their values.</summary>
    public virtual void ReadJson(EditorJson.ObjectReader reader) => mType = reader.Int(nameof(mType), mType);
}
