/*
 * Carries the data of a player's join between the editor, its JSON text and the handler that
 * builds the battle command. A new field has to be added to Clone, ToJson and ReadJson alike, or
 * it is lost on copying or saving.
 */
namespace Zorv.Script.AIEditor;

/// <summary>A player joins the battle.</summary>
public class CmdAddPlayerContext : CmdContext
{
    public uint dwDbid;
    public uint nFieldNo;
    public uint nCampID;
    public uint nFrameID;
    public uint nTroopID;
    public bool bDefenderMaster;

    public CmdAddPlayerContext() => mType = (int)FrameCommandType.ADD_PLAYER;

    /// <summary>
    /// CmdAddPlayer.Create casts the result to this type; the base Clone returns a plain
    /// CmdContext, on which that cast would throw.
    /// </summary>
    public override CmdContext Clone() => new CmdAddPlayerContext
    {
        mType = mType, dwDbid = dwDbid, nFieldNo = nFieldNo, nCampID = nCampID, nFrameID = nFrameID, nTroopID = nTroopID,
        bDefenderMaster = bDefenderMaster,
    };

    /// <summary>
    /// Keys come from the field names, so renaming a field changes the saved format.
    /// </summary>
    public override string ToJson() => EditorJson.Object()
        .UInt(nameof(dwDbid), dwDbid).UInt(nameof(nFieldNo), nFieldNo).UInt(nameof(nCampID), nCampID)
        .UInt(nameof(nFrameID), nFrameID).UInt(nameof(nTroopID), nTroopID).Bool(nameof(bDefenderMaster), bDefenderMaster)
        .Int(nameof(mType), mType).ToString();

    public override void ReadJson(EditorJson.ObjectReader reader)
    {
        base.ReadJson(reader);
        dwDbid = reader.UInt(nameof(dwDbid), dwDbid);
        nFieldNo = reader.UInt(nameof(nFieldNo), nFieldNo);
        nCampID = reader.UInt(nameof(nCampID), nCampID);
        nFrameID = reader.UInt(nameof(nFrameID), nFrameID);
        nTroopID = reader.UInt(nameof(nTroopID), nTroopID);
        bDefenderMaster = reader.Bool(nameof(bDefenderMaster), bDefenderMaster);
    }
}
