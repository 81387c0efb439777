/*
 * Describes buff rows that are found by id and level together, so one buff has a row for each of
 * its levels and a lookup needs both numbers. The row's Load forwards to Table, which reaches the
 * fields through the ref accessors given in its chain. The key class repeats the pattern with Key,
 * and the comparer calls that same Key, so a change to the key's field list affects loading and
 * ordering together.
 */
#nullable disable
using basetools.DataCenterLite;
using SchemeTables;

// Texts and lists are null until Load and present (possibly empty) after it.

/// <summary>One level of one buff. File 11 of the battle data set; record 92 bytes.</summary>
public sealed class cfg_Buff : IDataObj
{
    public uint unBuffID;
    public string strBuffName;
    public uint unReplaceRule;
    public uint unReplaceNum;
    public uint unFlag;
    public string strEndFlagParam;
    public uint unBuffLevel;
    public string strDesc;
    public string strRunAnimation;
    public string strAnimation;
    public string strEndAnimation;
    public uint unLightEfficiencyID;
    /// <summary>
    /// A 4-byte uint in the record, not a bool, so it has to be declared with UInt.
    /// </summary>
    public uint isLightRotate;
    public string strBuffBoneNode;
    public uint unTimeLong;
    public uint[] effectParam;
    public uint unSoundID;
    public uint unStopSoundID;
    public uint unEndAddBuffID;
    public uint unEndAddBuffLevel;
    public float nBlowUpDistance;
    public int nBlowUpTime;
    public int nTriggerProb;

    /// <summary>
    /// The order of these calls is the record order, whatever order the fields above have. Texts
    /// and the list take 4 bytes like the numbers, so 23 fields make 92 bytes. Swapping two calls
    /// would still give 92, so the length does not reveal a wrong order.
    /// </summary>
    public static readonly CfgTable<cfg_Buff> Table = new CfgTable<cfg_Buff>(11)
        .UInt(r => ref r.unBuffID)
        .Text(r => ref r.strBuffName)
        .UInt(r => ref r.unReplaceRule)
        .UInt(r => ref r.unReplaceNum)
        .UInt(r => ref r.unFlag)
        .Text(r => ref r.strEndFlagParam)
        .UInt(r => ref r.unBuffLevel)
        .Text(r => ref r.strDesc)
        .Text(r => ref r.strRunAnimation)
        .Text(r => ref r.strAnimation)
        .Text(r => ref r.strEndAnimation)
        .UInt(r => ref r.unLightEfficiencyID)
        .UInt(r => ref r.isLightRotate)
        .Text(r => ref r.strBuffBoneNode)
        .UInt(r => ref r.unTimeLong)
        .UIntList(r => ref r.effectParam)
        .UInt(r => ref r.unSoundID)
        .UInt(r => ref r.unStopSoundID)
        .UInt(r => ref r.unEndAddBuffID)
        .UInt(r => ref r.unEndAddBuffLevel)
        .Float(r => ref r.nBlowUpDistance)
        .Int(r => ref r.nBlowUpTime)
        .Int(r => ref r.nTriggerProb)
        .Index(cfg_Buff_idx0.Key);

    public void Load(IDataChunk pDataChunk) => Table.Load(this, pDataChunk);

    public IDataObj Clone() => new cfg_Buff();
}

/// <summary>Index 0 of cfg_Buff: (unBuffID, unBuffLevel).</summary>
public sealed class cfg_Buff_idx0 : IIndexObj
{
    public uint unBuffID;
    public uint unBuffLevel;
    public uint __dataarea_offset__;

    /// <summary>
    /// Both parts are declared with UInt, as in Table.
    /// </summary>
    public static readonly CfgKey<cfg_Buff_idx0, cfg_Buff_idx0_cmper> Key = new CfgKey<cfg_Buff_idx0, cfg_Buff_idx0_cmper>(k => ref k.__dataarea_offset__)
        .UInt(k => ref k.unBuffID)
        .UInt(k => ref k.unBuffLevel);

    public uint GetDataPosition() => __dataarea_offset__;

    public void Load(IDataChunk pDataChunk) => Key.Load(this, pDataChunk);

    public IDataObj Clone() => new cfg_Buff_idx0();
}

public sealed class cfg_Buff_idx0_cmper : IComparer<IIndexObj>
{
    public int Compare(IIndexObj x, IIndexObj y) => cfg_Buff_idx0.Key.Compare(x, y);
}
