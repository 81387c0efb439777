#nullable disable
using basetools.DataCenterLite;
using SchemeTables;

// Texts and lists are null until Load and present (possibly empty) after it.

/// <summary>A garrison (troop set) of a castle. File 6 of the battle data set; record 20 bytes.</summary>
public sealed class cfg_CastleTroops : IDataObj
{
    public int id;
    public int type;
    public int groupid;
    public int settlement;
    public string coordinate;

    public static readonly CfgTable<cfg_CastleTroops> Table = new CfgTable<cfg_CastleTroops>(6)
        .Int(r => ref r.id)
        .Int(r => ref r.type)
        .Int(r => ref r.groupid)
        .Int(r => ref r.settlement)
        .Text(r => ref r.coordinate)
        .Index(cfg_CastleTroops_idx0.Key);

    public void Load(IDataChunk pDataChunk) => Table.Load(this, pDataChunk);

    public IDataObj Clone() => new cfg_CastleTroops();
}

/// <summary>Index 0 of cfg_CastleTroops: (id).</summary>
public sealed class cfg_CastleTroops_idx0 : IIndexObj
{
    public int id;
    public uint __dataarea_offset__;

    public static readonly CfgKey<cfg_CastleTroops_idx0, cfg_CastleTroops_idx0_cmper> Key = new CfgKey<cfg_CastleTroops_idx0, cfg_CastleTroops_idx0_cmper>(k => ref k.__dataarea_offset__)
        .Int(k => ref k.id);

    public uint GetDataPosition() => __dataarea_offset__;

    public void Load(IDataChunk pDataChunk) => Key.Load(this, pDataChunk);

    public IDataObj Clone() => new cfg_CastleTroops_idx0();
}

public sealed class cfg_CastleTroops_idx0_cmper : IComparer<IIndexObj>
{
    public int Compare(IIndexObj x, IIndexObj y) => cfg_CastleTroops_idx0.Key.Compare(x, y);
}
