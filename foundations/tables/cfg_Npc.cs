#nullable disable
using basetools.DataCenterLite;
using SchemeTables;

// Texts and lists are null until Load and present (possibly empty) after it.

/// <summary>A non-player owner of castles. File 4 of the battle data set; record 8 bytes.</summary>
public sealed class cfg_Npc : IDataObj
{
    public int id;
    public string szName;

    public static readonly CfgTable<cfg_Npc> Table = new CfgTable<cfg_Npc>(4)
        .Int(r => ref r.id)
        .Text(r => ref r.szName)
        .Index(cfg_Npc_idx0.Key);

    public void Load(IDataChunk pDataChunk) => Table.Load(this, pDataChunk);

    public IDataObj Clone() => new cfg_Npc();
}

/// <summary>Index 0 of cfg_Npc: (id).</summary>
public sealed class cfg_Npc_idx0 : IIndexObj
{
    public int id;
    public uint __dataarea_offset__;

    public static readonly CfgKey<cfg_Npc_idx0, cfg_Npc_idx0_cmper> Key = new CfgKey<cfg_Npc_idx0, cfg_Npc_idx0_cmper>(k => ref k.__dataarea_offset__)
        .Int(k => ref k.id);

    public uint GetDataPosition() => __dataarea_offset__;

    public void Load(IDataChunk pDataChunk) => Key.Load(this, pDataChunk);

    public IDataObj Clone() => new cfg_Npc_idx0();
}

public sealed class cfg_Npc_idx0_cmper : IComparer<IIndexObj>
{
    public int Compare(IIndexObj x, IIndexObj y) => cfg_Npc_idx0.Key.Compare(x, y);
}
