/*
 * Describes sets of initial battle parameters, found by iIndex. Each row holds four separate float
 * lists, which Table fills when Load hands it the row. The key class loads through Key, and the
 * comparer orders by the same Key, so both use one field declaration.
 */
#nullable disable
using basetools.DataCenterLite;
using SchemeTables;

// Texts and lists are null until Load and present (possibly empty) after it.

/// <summary>Initial battle parameters. File 13 of the battle data set; record 24 bytes.</summary>
public sealed class cfg_InitBattleProp : IDataObj
{
    public int iIndex;
    public string szDesc;
    /// <summary>
    /// A float list despite the sz prefix, like the three after it. Each list takes a 4-byte slot
    /// in the record however many values it has, so the six fields make 24 bytes.
    /// </summary>
    public float[] szParam;
    public float[] szParamSquad;
    public float[] szParamGuide;
    public float[] szParamBattle;

    public static readonly CfgTable<cfg_InitBattleProp> Table = new CfgTable<cfg_InitBattleProp>(13)
        .Int(r => ref r.iIndex)
        .Text(r => ref r.szDesc)
        .FloatList(r => ref r.szParam)
        .FloatList(r => ref r.szParamSquad)
        .FloatList(r => ref r.szParamGuide)
        .FloatList(r => ref r.szParamBattle)
        .Index(cfg_InitBattleProp_idx0.Key);

    public void Load(IDataChunk pDataChunk) => Table.Load(this, pDataChunk);

    public IDataObj Clone() => new cfg_InitBattleProp();
}

/// <summary>Index 0 of cfg_InitBattleProp: (iIndex).</summary>
public sealed class cfg_InitBattleProp_idx0 : IIndexObj
{
    public int iIndex;
    public uint __dataarea_offset__;

    public static readonly CfgKey<cfg_InitBattleProp_idx0, cfg_InitBattleProp_idx0_cmper> Key = new CfgKey<cfg_InitBattleProp_idx0, cfg_InitBattleProp_idx0_cmper>(k => ref k.__dataarea_offset__)
        .Int(k => ref k.iIndex);

    public uint GetDataPosition() => __dataarea_offset__;

    public void Load(IDataChunk pDataChunk) => Key.Load(this, pDataChunk);

    public IDataObj Clone() => new cfg_InitBattleProp_idx0();
}

public sealed class cfg_InitBattleProp_idx0_cmper : IComparer<IIndexObj>
{
    public int Compare(IIndexObj x, IIndexObj y) => cfg_InitBattleProp_idx0.Key.Compare(x, y);
}
