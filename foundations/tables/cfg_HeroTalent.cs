#nullable disable
using basetools.DataCenterLite;
using SchemeTables;

// Texts and lists are null until Load and present (possibly empty) after it.

/// <summary>The talent ids of one hero group. File 22 of the battle data set; record 8 bytes.</summary>
public sealed class cfg_HeroTalent : IDataObj
{
    public uint iGroupID;
    public uint[] arrTalentId;

    public static readonly CfgTable<cfg_HeroTalent> Table = new CfgTable<cfg_HeroTalent>(22)
        .UInt(r => ref r.iGroupID)
        .UIntList(r => ref r.arrTalentId)
        .Index(cfg_HeroTalent_idx0.Key);

    public void Load(IDataChunk pDataChunk) => Table.Load(this, pDataChunk);

    public IDataObj Clone() => new cfg_HeroTalent();
}

/// <summary>Index 0 of cfg_HeroTalent: (iGroupID).</summary>
public sealed class cfg_HeroTalent_idx0 : IIndexObj
{
    public uint iGroupID;
    public uint __dataarea_offset__;

    public static readonly CfgKey<cfg_HeroTalent_idx0, cfg_HeroTalent_idx0_cmper> Key = new CfgKey<cfg_HeroTalent_idx0, cfg_HeroTalent_idx0_cmper>(k => ref k.__dataarea_offset__)
        .UInt(k => ref k.iGroupID);

    public uint GetDataPosition() => __dataarea_offset__;

    public void Load(IDataChunk pDataChunk) => Key.Load(this, pDataChunk);

    public IDataObj Clone() => new cfg_HeroTalent_idx0();
}

public sealed class cfg_HeroTalent_idx0_cmper : IComparer<IIndexObj>
{
    public int Compare(IIndexObj x, IIndexObj y) => cfg_HeroTalent_idx0.Key.Compare(x, y);
}
