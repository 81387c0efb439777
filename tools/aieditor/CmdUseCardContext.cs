/*
 * Carries the data of a card play from the editor or its JSON text to CmdHandlerUseCard; Clone,
 * ToJson and ReadJson must cover the same fields.
 */
namespace Zorv.Script.AIEditor;

/// <summary>A card played at a position (x and z on the ground plane).</summary>
public class CmdUseCardContext : CmdContext
{
    public int x;
    /// <summary>
    /// Copied and saved with the others, but CmdHandlerUseCard builds the battle position from x
    /// and z alone.
    /// </summary>
    public int y;
    public int z;
    public uint nCardID;
    public uint nCampID;
    public uint nMasterID;
    /// <summary>
    /// The spelling is also the JSON key: after a rename, texts saved before would leave this field
    /// at its default.
    /// </summary>
    public uint nFielNo;

    public CmdUseCardContext() => mType = (int)FrameCommandType.USE_CARD;

    public override CmdContext Clone() => new CmdUseCardContext
    {
        mType = mType, x = x, y = y, z = z, nCardID = nCardID, nCampID = nCampID, nMasterID = nMasterID, nFielNo = nFielNo,
    };

    public override string ToJson() => EditorJson.Object()
        .Int(nameof(x), x).Int(nameof(y), y).Int(nameof(z), z)
        .UInt(nameof(nCardID), nCardID).UInt(nameof(nCampID), nCampID).UInt(nameof(nMasterID), nMasterID)
        .UInt(nameof(nFielNo), nFielNo).Int(nameof(mType), mType).ToString();

    public override void ReadJson(EditorJson.ObjectReader reader)
    {
        // Reads mType first through the base, so the text can replace the kind set by the
        // constructor.
        base.ReadJson(reader);
        x = reader.Int(nameof(x), x);
        y = reader.Int(nameof(y), y);
        z = reader.Int(nameof(z), z);
        nCardID = reader.UInt(nameof(nCardID), nCardID);
        nCampID = reader.UInt(nameof(nCampID), nCampID);
        nMasterID = reader.UInt(nameof(nMasterID), nMasterID);
        nFielNo = reader.UInt(nameof(nFielNo), nFielNo);
    }
}
