/*
 * Reads skin rows, and the entries of an index on id, from data chunks into public fields. Rows
 * load through the static Table and index entries through the static Key, which the comparer uses
 * as well. Naming Key in Table's initializer makes the key ready before any row is loaded.
 */
#nullable disable
using basetools.DataCenterLite;
using SchemeTables;

// Texts and lists are null until Load and present (possibly empty) after it.

/// <summary>A unit skin and its camp colours. File 9 of the battle data set; record 44 bytes.</summary>
public sealed class cfg_SkinInfo : IDataObj
{
    public int id;
    public string name;
    public int[] ownColor;
    public int[] enemyColor;
    /// <summary>
    /// Five separate lists, so choosing one by a camp number needs a switch or similar in the
    /// caller.
    /// </summary>
    public int[] campColor0;
    public int[] campColor1;
    public int[] campColor2;
    public int[] campColor3;
    public int[] campColor4;
    public string path;
    public string path2;

    /// <summary>
    /// Seven of the 11 columns are lists, yet the record is 44 bytes: a list takes 4 bytes there,
    /// whatever its length.
    /// </summary>
    public static readonly CfgTable<cfg_SkinInfo> Table = new CfgTable<cfg_SkinInfo>(9)
        .Int(r => ref r.id)
        .Text(r => ref r.name)
        .IntList(r => ref r.ownColor)
        .IntList(r => ref r.enemyColor)
        .IntList(r => ref r.campColor0)
        .IntList(r => ref r.campColor1)
        .IntList(r => ref r.campColor2)
        .IntList(r => ref r.campColor3)
        .IntList(r => ref r.campColor4)
        .Text(r => ref r.path)
        .Text(r => ref r.path2)
        .Index(cfg_SkinInfo_idx0.Key);

    public void Load(IDataChunk pDataChunk) => Table.Load(this, pDataChunk);

    /// <summary>
    /// Blank instance; the colour lists are null, not copied.
    /// </summary>
    public IDataObj Clone() => new cfg_SkinInfo();
}

/// <summary>Index 0 of cfg_SkinInfo: (id).</summary>
public sealed class cfg_SkinInfo_idx0 : IIndexObj
{
    public int id;
    public uint __dataarea_offset__;

    public static readonly CfgKey<cfg_SkinInfo_idx0, cfg_SkinInfo_idx0_cmper> Key = new CfgKey<cfg_SkinInfo_idx0, cfg_SkinInfo_idx0_cmper>(k => ref k.__dataarea_offset__)
        .Int(k => ref k.id);

    public uint GetDataPosition() => __dataarea_offset__;

    public void Load(IDataChunk pDataChunk) => Key.Load(this, pDataChunk);

    public IDataObj Clone() => new cfg_SkinInfo_idx0();
}

public sealed class cfg_SkinInfo_idx0_cmper : IComparer<IIndexObj>
{
    public int Compare(IIndexObj x, IIndexObj y) => cfg_SkinInfo_idx0.Key.Compare(x, y);
}
