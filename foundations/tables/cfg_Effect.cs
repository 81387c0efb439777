#nullable disable
using basetools.DataCenterLite;
using SchemeTables;

// Texts and lists are null until Load and present (possibly empty) after it.

/// <summary>One effect; its group selects the builder, the params are decimal texts. File 10 of the battle data set; record 44 bytes.</summary>
public sealed class cfg_Effect : IDataObj
{
    public uint nEffectID;
    public uint nGroupID;
    public string strDesc;
    public string strParam1;
    public string strParam2;
    public string strParam3;
    public string strParam4;
    public string strParam5;
    public string strParam6;
    public string strParam7;
    public string strParam8;

    public static readonly CfgTable<cfg_Effect> Table = new CfgTable<cfg_Effect>(10)
        .UInt(r => ref r.nEffectID)
        .UInt(r => ref r.nGroupID)
        .Text(r => ref r.strDesc)
        .Text(r => ref r.strParam1)
        .Text(r => ref r.strParam2)
        .Text(r => ref r.strParam3)
        .Text(r => ref r.strParam4)
        .Text(r => ref r.strParam5)
        .Text(r => ref r.strParam6)
        .Text(r => ref r.strParam7)
        .Text(r => ref r.strParam8)
        .Index(cfg_Effect_idx0.Key);

    public void Load(IDataChunk pDataChunk) => Table.Load(this, pDataChunk);

    public IDataObj Clone() => new cfg_Effect();
}

/// <summary>Index 0 of cfg_Effect: (nEffectID).</summary>
public sealed class cfg_Effect_idx0 : IIndexObj
{
    public uint nEffectID;
    public uint __dataarea_offset__;

    public static readonly CfgKey<cfg_Effect_idx0, cfg_Effect_idx0_cmper> Key = new CfgKey<cfg_Effect_idx0, cfg_Effect_idx0_cmper>(k => ref k.__dataarea_offset__)
        .UInt(k => ref k.nEffectID);

    public uint GetDataPosition() => __dataarea_offset__;

    public void Load(IDataChunk pDataChunk) => Key.Load(this, pDataChunk);

    public IDataObj Clone() => new cfg_Effect_idx0();
}

public sealed class cfg_Effect_idx0_cmper : IComparer<IIndexObj>
{
    public int Compare(IIndexObj x, IIndexObj y) => cfg_Effect_idx0.Key.Compare(x, y);
}
