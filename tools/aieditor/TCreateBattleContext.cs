/*
 * Carries the four numbers a battle is created from, with a copy and a JSON form. ToJson and
 * FromJson share their keys through nameof, so a renamed field no longer matches JSON written
 * before.
 */
namespace Zorv.Script.AIEditor;

/// <summary>A battle's creation parameters.</summary>
public class TCreateBattleContext
{
    public uint nFieldNo;
    public uint nRandSeed;
    public uint nFieldBelongID;
    public uint nPrepareTime;

    public TCreateBattleContext() { }

    public TCreateBattleContext(uint _nFieldNo, uint _nRandSeed, uint _nFieldBelongID, uint _nPrepareTime)
    {
        nFieldNo = _nFieldNo;
        nRandSeed = _nRandSeed;
        nFieldBelongID = _nFieldBelongID;
        nPrepareTime = _nPrepareTime;
    }

    /// <summary>
    /// All four fields are plain numbers, so the copy shares no state with this object and later
    /// changes to one don't reach the other.
    /// </summary>
    public TCreateBattleContext Copy() => new(nFieldNo, nRandSeed, nFieldBelongID, nPrepareTime);

    public string ToJson() => EditorJson.Object()
        .UInt(nameof(nFieldNo), nFieldNo).UInt(nameof(nRandSeed), nRandSeed)
        .UInt(nameof(nFieldBelongID), nFieldBelongID).UInt(nameof(nPrepareTime), nPrepareTime).ToString();

    public static TCreateBattleContext FromJson(string json)
    {
        var r = EditorJson.ReadObject(json, "battle");
        return new TCreateBattleContext(r.UInt(nameof(nFieldNo), 0), r.UInt(nameof(nRandSeed), 0),
            r.UInt(nameof(nFieldBelongID), 0), r.UInt(nameof(nPrepareTime), 0));
    }
}
