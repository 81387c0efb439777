#nullable disable
using basetools.DataCenterLite;
using SchemeTables;

// Texts and lists are null until Load and present (possibly empty) after it.

/// <summary>A world map and its occupancy files. File 14 of the battle data set; record 28 bytes.</summary>
public sealed class cfg_MapInfo : IDataObj
{
    public int ID;
    public string path;
    public string blockPath;
    public string battleBlockPath;
    public int finaltime;
    public int mapWidth;
    public int mapHeight;

    public static readonly CfgTable<cfg_MapInfo> Table = new CfgTable<cfg_MapInfo>(14)
        .Int(r => ref r.ID)
        .Text(r => ref r.path)
        .Text(r => ref r.blockPath)
        .Text(r => ref r.battleBlockPath)
        .Int(r => ref r.finaltime)
        .Int(r => ref r.mapWidth)
        .Int(r => ref r.mapHeight)
        .Index(cfg_MapInfo_idx0.Key);

    public void Load(IDataChunk pDataChunk) => Table.Load(this, pDataChunk);

    public IDataObj Clone() => new cfg_MapInfo();
}

/// <summary>Index 0 of cfg_MapInfo: (ID).</summary>
public sealed class cfg_MapInfo_idx0 : IIndexObj
{
    public int ID;
    public uint __dataarea_offset__;

    public static readonly CfgKey<cfg_MapInfo_idx0, cfg_MapInfo_idx0_cmper> Key = new CfgKey<cfg_MapInfo_idx0, cfg_MapInfo_idx0_cmper>(k => ref k.__dataarea_offset__)
        .Int(k => ref k.ID);

    public uint GetDataPosition() => __dataarea_offset__;

    public void Load(IDataChunk pDataChunk) => Key.Load(this, pDataChunk);

    public IDataObj Clone() => new cfg_MapInfo_idx0();
}

public sealed class cfg_MapInfo_idx0_cmper : IComparer<IIndexObj>
{
    public int Compare(IIndexObj x, IIndexObj y) => cfg_MapInfo_idx0.Key.Compare(x, y);
}
