/*
 * Carries what a player needs at creation and converts it to and from JSON. The keys come from the
 * field names through nameof, so renaming a field also changes the saved format.
 */
namespace Zorv.Script.AIEditor;

/// <summary>A player's creation parameters.</summary>
public class PlayerContext
{
    public uint CampID;
    /// <summary>
    /// TestBattle sets this to 1 for a defending master, whatever frame the command named.
    /// </summary>
    public uint FrameNo;
    public uint TroopID;
    public uint PlayerID;
    public uint FieldNo;
    public bool IsDefendMaster;

    public string ToJson() => EditorJson.Object()
        .UInt(nameof(CampID), CampID).UInt(nameof(FrameNo), FrameNo).UInt(nameof(TroopID), TroopID)
        .UInt(nameof(PlayerID), PlayerID).UInt(nameof(FieldNo), FieldNo).Bool(nameof(IsDefendMaster), IsDefendMaster).ToString();

    public static PlayerContext FromJson(string json)
    {
        var r = EditorJson.ReadObject(json, "player");
        return new PlayerContext
        {
            CampID = r.UInt(nameof(CampID), 0),
            FrameNo = r.UInt(nameof(FrameNo), 0),
            TroopID = r.UInt(nameof(TroopID), 0),
            PlayerID = r.UInt(nameof(PlayerID), 0),
            FieldNo = r.UInt(nameof(FieldNo), 0),
            IsDefendMaster = r.Bool(nameof(IsDefendMaster), false),
        };
    }
}
