/*
 * Maps achievement reward records to row objects and supplies the two keys used to find them, by
 * reward stage or by civil grade. Table lists the record's fields once, and the row's Load passes
 * itself to it instead of reading fields by hand. Each key class works the same way through its
 * own Key, and its comparer forwards to that same Key, so loading and ordering share one field
 * list. A loaded key then gives its row's position through GetDataPosition.
 */
#nullable disable
using basetools.DataCenterLite;
using SchemeTables;

// Texts and lists are null until Load and present (possibly empty) after it.

/// <summary>A civil-grade achievement reward stage. File 0 of the battle data set; record 44 bytes.</summary>
public sealed class cfg_Achievements : IDataObj
{
    public int iRewardStage;
    public int iRewardMinLv;
    public int iRewardMaxLv;
    public int iCivilGrade;
    public int iNeedAchievements;
    /// <summary>
    /// Int3 has a fixed width: the five ints take 20 bytes and the two triples 12 each, which makes
    /// the 44-byte record.
    /// </summary>
    public int[] arrGoodsID;
    public int[] arrGoodsNum;

    public static readonly CfgTable<cfg_Achievements> Table = new CfgTable<cfg_Achievements>(0)
        .Int(r => ref r.iRewardStage)
        .Int(r => ref r.iRewardMinLv)
        .Int(r => ref r.iRewardMaxLv)
        .Int(r => ref r.iCivilGrade)
        .Int(r => ref r.iNeedAchievements)
        .Int3(r => ref r.arrGoodsID)
        .Int3(r => ref r.arrGoodsNum)
        .Index(cfg_Achievements_idx0.Key)
        .Index(cfg_Achievements_idx1.Key);

    public void Load(IDataChunk pDataChunk) => Table.Load(this, pDataChunk);

    /// <summary>
    /// Gives a blank row, not a copy: none of this row's values carry over.
    /// </summary>
    public IDataObj Clone() => new cfg_Achievements();
}

/// <summary>Index 0 of cfg_Achievements: (iRewardStage).</summary>
public sealed class cfg_Achievements_idx0 : IIndexObj
{
    public int iRewardStage;
    public uint __dataarea_offset__;

    public static readonly CfgKey<cfg_Achievements_idx0, cfg_Achievements_idx0_cmper> Key = new CfgKey<cfg_Achievements_idx0, cfg_Achievements_idx0_cmper>(k => ref k.__dataarea_offset__)
        .Int(k => ref k.iRewardStage);

    public uint GetDataPosition() => __dataarea_offset__;

    public void Load(IDataChunk pDataChunk) => Key.Load(this, pDataChunk);

    public IDataObj Clone() => new cfg_Achievements_idx0();
}

public sealed class cfg_Achievements_idx0_cmper : IComparer<IIndexObj>
{
    public int Compare(IIndexObj x, IIndexObj y) => cfg_Achievements_idx0.Key.Compare(x, y);
}

/// <summary>Index 1 of cfg_Achievements: (iCivilGrade).</summary>
public sealed class cfg_Achievements_idx1 : IIndexObj
{
    public int iCivilGrade;
    /// <summary>
    /// Passed to the CfgKey constructor rather than added with Int, so it is not one of the key's
    /// declared fields.
    /// </summary>
    public uint __dataarea_offset__;

    public static readonly CfgKey<cfg_Achievements_idx1, cfg_Achievements_idx1_cmper> Key = new CfgKey<cfg_Achievements_idx1, cfg_Achievements_idx1_cmper>(k => ref k.__dataarea_offset__)
        .Int(k => ref k.iCivilGrade);

    public uint GetDataPosition() => __dataarea_offset__;

    public void Load(IDataChunk pDataChunk) => Key.Load(this, pDataChunk);

    public IDataObj Clone() => new cfg_Achievements_idx1();
}

public sealed class cfg_Achievements_idx1_cmper : IComparer<IIndexObj>
{
    public int Compare(IIndexObj x, IIndexObj y) => cfg_Achievements_idx1.Key.Compare(x, y);
}
