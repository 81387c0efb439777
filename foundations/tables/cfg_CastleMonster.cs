/*
 * Describes where the monsters of a castle group stand, with one row for each placement. Two
 * indexes serve different questions: all rows of a group, or the rows of a group with a given boss
 * value. Table gives the record layout for rows, and each Key gives the fields of its index for
 * both loading and comparing. Several rows can share a group id, so a match on index 0 need not be
 * the only one.
 */
#nullable disable
using basetools.DataCenterLite;
using SchemeTables;

// Texts and lists are null until Load and present (possibly empty) after it.

/// <summary>One monster placement of a castle monster group. File 7 of the battle data set; record 24 bytes.</summary>
public sealed class cfg_CastleMonster : IDataObj
{
    public int groupid;
    public int monsterid;
    public int boss;
    public int posX;
    public int posY;
    public int angle;

    /// <summary>
    /// Six ints of 4 bytes make the 24-byte record. The Index calls number the indexes by their
    /// order, so swapping them would exchange index 0 and index 1.
    /// </summary>
    public static readonly CfgTable<cfg_CastleMonster> Table = new CfgTable<cfg_CastleMonster>(7)
        .Int(r => ref r.groupid)
        .Int(r => ref r.monsterid)
        .Int(r => ref r.boss)
        .Int(r => ref r.posX)
        .Int(r => ref r.posY)
        .Int(r => ref r.angle)
        .Index(cfg_CastleMonster_idx0.Key)
        .Index(cfg_CastleMonster_idx1.Key);

    public void Load(IDataChunk pDataChunk) => Table.Load(this, pDataChunk);

    public IDataObj Clone() => new cfg_CastleMonster();
}

/// <summary>Index 0 of cfg_CastleMonster: (groupid).</summary>
public sealed class cfg_CastleMonster_idx0 : IIndexObj
{
    public int groupid;
    public uint __dataarea_offset__;

    public static readonly CfgKey<cfg_CastleMonster_idx0, cfg_CastleMonster_idx0_cmper> Key = new CfgKey<cfg_CastleMonster_idx0, cfg_CastleMonster_idx0_cmper>(k => ref k.__dataarea_offset__)
        .Int(k => ref k.groupid);

    public uint GetDataPosition() => __dataarea_offset__;

    public void Load(IDataChunk pDataChunk) => Key.Load(this, pDataChunk);

    public IDataObj Clone() => new cfg_CastleMonster_idx0();
}

public sealed class cfg_CastleMonster_idx0_cmper : IComparer<IIndexObj>
{
    public int Compare(IIndexObj x, IIndexObj y) => cfg_CastleMonster_idx0.Key.Compare(x, y);
}

/// <summary>Index 1 of cfg_CastleMonster: (groupid, boss).</summary>
public sealed class cfg_CastleMonster_idx1 : IIndexObj
{
    public int groupid;
    /// <summary>
    /// Narrows index 0: the same groupid comes first, and the boss value then separates rows within
    /// that group.
    /// </summary>
    public int boss;
    public uint __dataarea_offset__;

    public static readonly CfgKey<cfg_CastleMonster_idx1, cfg_CastleMonster_idx1_cmper> Key = new CfgKey<cfg_CastleMonster_idx1, cfg_CastleMonster_idx1_cmper>(k => ref k.__dataarea_offset__)
        .Int(k => ref k.groupid)
        .Int(k => ref k.boss);

    public uint GetDataPosition() => __dataarea_offset__;

    public void Load(IDataChunk pDataChunk) => Key.Load(this, pDataChunk);

    public IDataObj Clone() => new cfg_CastleMonster_idx1();
}

public sealed class cfg_CastleMonster_idx1_cmper : IComparer<IIndexObj>
{
    public int Compare(IIndexObj x, IIndexObj y) => cfg_CastleMonster_idx1.Key.Compare(x, y);
}
