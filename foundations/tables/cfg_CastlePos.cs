/*
 * Describes the castles placed on each map, found by map id and castle id together. The row's Load
 * lets Table fill position, battle area, texts and lists in one pass over its chain. The key class
 * and its comparer both go through Key, so the pair of ids is declared once for loading and
 * ordering. A castle id alone is not a full key here, because the index also includes the map.
 */
#nullable disable
using basetools.DataCenterLite;
using SchemeTables;

// Texts and lists are null until Load and present (possibly empty) after it.

/// <summary>The battle area of one castle of one map. File 5 of the battle data set; record 104 bytes.</summary>
public sealed class cfg_CastlePos : IDataObj
{
    public int mapID;
    public int castleID;
    public int iHomeCastle;
    public int castleType;
    public int posX;
    public int posY;
    public int angle;
    public string modelPath;
    public string fakePath;
    public int battleAreaX;
    public int battleAreaY;
    public int battleAreaW;
    public int battleAreaH;
    public int[] attackArmingID;
    public string szName;
    public string szDescribe;
    public int iZorvImmTime;
    public int[] randomCastleId;
    public int[] randomCastleProb;
    public int count;
    public int cameraZoom;
    /// <summary>
    /// An int in the record, not a bool, so it is declared with Int and takes 4 bytes.
    /// </summary>
    public int bReBirth;
    public int nReBirthTimes;
    public int nInitFriendiness;
    public int nFullFriendiness;
    public int battleLevel;

    /// <summary>
    /// All 26 fields take 4 bytes, the two paths and the lists included, which gives 104. The
    /// area's four numbers are adjacent: battleAreaX follows nine fields, so it starts at byte 36
    /// and battleAreaH ends at byte 51.
    /// </summary>
    public static readonly CfgTable<cfg_CastlePos> Table = new CfgTable<cfg_CastlePos>(5)
        .Int(r => ref r.mapID)
        .Int(r => ref r.castleID)
        .Int(r => ref r.iHomeCastle)
        .Int(r => ref r.castleType)
        .Int(r => ref r.posX)
        .Int(r => ref r.posY)
        .Int(r => ref r.angle)
        .Text(r => ref r.modelPath)
        .Text(r => ref r.fakePath)
        .Int(r => ref r.battleAreaX)
        .Int(r => ref r.battleAreaY)
        .Int(r => ref r.battleAreaW)
        .Int(r => ref r.battleAreaH)
        .IntList(r => ref r.attackArmingID)
        .Text(r => ref r.szName)
        .Text(r => ref r.szDescribe)
        .Int(r => ref r.iZorvImmTime)
        .IntList(r => ref r.randomCastleId)
        .IntList(r => ref r.randomCastleProb)
        .Int(r => ref r.count)
        .Int(r => ref r.cameraZoom)
        .Int(r => ref r.bReBirth)
        .Int(r => ref r.nReBirthTimes)
        .Int(r => ref r.nInitFriendiness)
        .Int(r => ref r.nFullFriendiness)
        .Int(r => ref r.battleLevel)
        .Index(cfg_CastlePos_idx0.Key);

    public void Load(IDataChunk pDataChunk) => Table.Load(this, pDataChunk);

    public IDataObj Clone() => new cfg_CastlePos();
}

/// <summary>Index 0 of cfg_CastlePos: (mapID, castleID).</summary>
public sealed class cfg_CastlePos_idx0 : IIndexObj
{
    /// <summary>
    /// Both ids must be set on a key used for a search, since an unset one stays 0 and is compared
    /// as 0.
    /// </summary>
    public int mapID;
    public int castleID;
    public uint __dataarea_offset__;

    public static readonly CfgKey<cfg_CastlePos_idx0, cfg_CastlePos_idx0_cmper> Key = new CfgKey<cfg_CastlePos_idx0, cfg_CastlePos_idx0_cmper>(k => ref k.__dataarea_offset__)
        .Int(k => ref k.mapID)
        .Int(k => ref k.castleID);

    public uint GetDataPosition() => __dataarea_offset__;

    public void Load(IDataChunk pDataChunk) => Key.Load(this, pDataChunk);

    public IDataObj Clone() => new cfg_CastlePos_idx0();
}

public sealed class cfg_CastlePos_idx0_cmper : IComparer<IIndexObj>
{
    public int Compare(IIndexObj x, IIndexObj y) => cfg_CastlePos_idx0.Key.Compare(x, y);
}
