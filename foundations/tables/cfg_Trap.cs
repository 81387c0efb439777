/*
 * Reads trap rows, and the entries of an index on nTrapID, from data chunks into public fields.
 * Load on either kind of object passes it to the matching static description, and the comparer
 * uses the Key that loads the entries.
 */
#nullable disable
using basetools.DataCenterLite;
using SchemeTables;

// Texts and lists are null until Load and present (possibly empty) after it.

/// <summary>One trap type. File 18 of the battle data set; record 48 bytes.</summary>
public sealed class cfg_Trap : IDataObj
{
    public uint nTrapID;
    public string strRemarks;
    public uint strName;
    public uint strDesc;
    public uint type;
    /// <summary>
    /// Unsigned, unlike the field of the same name in cfg_Skill. In default unchecked arithmetic a
    /// difference below zero wraps: 3u - 5u gives 4294967294.
    /// </summary>
    public uint nPrepareTime;
    public uint nLastTime;
    public uint nAffectRange;
    public int nTriggerNumber;
    public int nTriggerInterval;
    public uint[] nBuffIDs;
    public string strResPath;

    /// <summary>
    /// Twelve columns of 4 bytes make the 48-byte record; the list and the texts count 4 bytes
    /// each.
    /// </summary>
    public static readonly CfgTable<cfg_Trap> Table = new CfgTable<cfg_Trap>(18)
        .UInt(r => ref r.nTrapID)
        .Text(r => ref r.strRemarks)
        .UInt(r => ref r.strName)
        .UInt(r => ref r.strDesc)
        .UInt(r => ref r.type)
        .UInt(r => ref r.nPrepareTime)
        .UInt(r => ref r.nLastTime)
        .UInt(r => ref r.nAffectRange)
        .Int(r => ref r.nTriggerNumber)
        .Int(r => ref r.nTriggerInterval)
        .UIntList(r => ref r.nBuffIDs)
        .Text(r => ref r.strResPath)
        .Index(cfg_Trap_idx0.Key);

    public void Load(IDataChunk pDataChunk) => Table.Load(this, pDataChunk);

    /// <summary>
    /// Blank row, with nBuffIDs and the texts null until Load.
    /// </summary>
    public IDataObj Clone() => new cfg_Trap();
}

/// <summary>Index 0 of cfg_Trap: (nTrapID).</summary>
public sealed class cfg_Trap_idx0 : IIndexObj
{
    public uint nTrapID;
    public uint __dataarea_offset__;

    public static readonly CfgKey<cfg_Trap_idx0, cfg_Trap_idx0_cmper> Key = new CfgKey<cfg_Trap_idx0, cfg_Trap_idx0_cmper>(k => ref k.__dataarea_offset__)
        .UInt(k => ref k.nTrapID);

    public uint GetDataPosition() => __dataarea_offset__;

    public void Load(IDataChunk pDataChunk) => Key.Load(this, pDataChunk);

    public IDataObj Clone() => new cfg_Trap_idx0();
}

public sealed class cfg_Trap_idx0_cmper : IComparer<IIndexObj>
{
    public int Compare(IIndexObj x, IIndexObj y) => cfg_Trap_idx0.Key.Compare(x, y);
}
