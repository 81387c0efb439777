#nullable disable
using basetools.DataCenterLite;
using SchemeTables;

// Texts and lists are null until Load and present (possibly empty) after it.

/// <summary>A group of cards and their counts. File 16 of the battle data set; record 12 bytes.</summary>
public sealed class cfg_CardGroup : IDataObj
{
    public int iCardGroupId;
    public int[] szCardIds;
    public int[] szCardNums;

    public static readonly CfgTable<cfg_CardGroup> Table = new CfgTable<cfg_CardGroup>(16)
        .Int(r => ref r.iCardGroupId)
        .IntList(r => ref r.szCardIds)
        .IntList(r => ref r.szCardNums)
        .Index(cfg_CardGroup_idx0.Key);

    public void Load(IDataChunk pDataChunk) => Table.Load(this, pDataChunk);

    public IDataObj Clone() => new cfg_CardGroup();
}

/// <summary>Index 0 of cfg_CardGroup: (iCardGroupId).</summary>
public sealed class cfg_CardGroup_idx0 : IIndexObj
{
    public int iCardGroupId;
    public uint __dataarea_offset__;

    public static readonly CfgKey<cfg_CardGroup_idx0, cfg_CardGroup_idx0_cmper> Key = new CfgKey<cfg_CardGroup_idx0, cfg_CardGroup_idx0_cmper>(k => ref k.__dataarea_offset__)
        .Int(k => ref k.iCardGroupId);

    public uint GetDataPosition() => __dataarea_offset__;

    public void Load(IDataChunk pDataChunk) => Key.Load(this, pDataChunk);

    public IDataObj Clone() => new cfg_CardGroup_idx0();
}

public sealed class cfg_CardGroup_idx0_cmper : IComparer<IIndexObj>
{
    public int Compare(IIndexObj x, IIndexObj y) => cfg_CardGroup_idx0.Key.Compare(x, y);
}
