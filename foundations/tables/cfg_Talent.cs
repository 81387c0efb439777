/*
 * Reads talent rows, and the entries of an index on talent and level, from data chunks into public
 * fields. The static Table and Key describe the columns once for all instances, and the Load
 * methods and the comparer delegate to them.
 */
#nullable disable
using basetools.DataCenterLite;
using SchemeTables;

// Texts and lists are null until Load and present (possibly empty) after it.

/// <summary>One level of one talent. File 21 of the battle data set; record 44 bytes.</summary>
public sealed class cfg_Talent : IDataObj
{
    public uint uiTalentId;
    public uint uiTalentLevel;
    /// <summary>
    /// A number despite its prefix, like strDesc and the two icon fields; strPropChange is the only
    /// text in the row.
    /// </summary>
    public uint strName;
    public uint strDesc;
    public uint uiBuffId;
    public uint uiBuffLevel;
    public uint uiUpgrade;
    public uint strIcon;
    public uint strNoActiveIcon;
    public string strPropChange;
    public uint uiHelpId;

    public static readonly CfgTable<cfg_Talent> Table = new CfgTable<cfg_Talent>(21)
        .UInt(r => ref r.uiTalentId)
        .UInt(r => ref r.uiTalentLevel)
        .UInt(r => ref r.strName)
        .UInt(r => ref r.strDesc)
        .UInt(r => ref r.uiBuffId)
        .UInt(r => ref r.uiBuffLevel)
        .UInt(r => ref r.uiUpgrade)
        .UInt(r => ref r.strIcon)
        .UInt(r => ref r.strNoActiveIcon)
        .Text(r => ref r.strPropChange)
        .UInt(r => ref r.uiHelpId)
        .Index(cfg_Talent_idx0.Key);

    public void Load(IDataChunk pDataChunk) => Table.Load(this, pDataChunk);

    /// <summary>
    /// Blank row with a null strPropChange, not a copy.
    /// </summary>
    public IDataObj Clone() => new cfg_Talent();
}

/// <summary>Index 0 of cfg_Talent: (uiTalentId, uiTalentLevel).</summary>
public sealed class cfg_Talent_idx0 : IIndexObj
{
    public uint uiTalentId;
    public uint uiTalentLevel;
    public uint __dataarea_offset__;

    /// <summary>
    /// The id alone does not identify a row: levels 1 and 2 of talent 7 are the separate keys (7,
    /// 1) and (7, 2). Both columns are uint, so a swap of these calls would compile unnoticed.
    /// </summary>
    public static readonly CfgKey<cfg_Talent_idx0, cfg_Talent_idx0_cmper> Key = new CfgKey<cfg_Talent_idx0, cfg_Talent_idx0_cmper>(k => ref k.__dataarea_offset__)
        .UInt(k => ref k.uiTalentId)
        .UInt(k => ref k.uiTalentLevel);

    public uint GetDataPosition() => __dataarea_offset__;

    public void Load(IDataChunk pDataChunk) => Key.Load(this, pDataChunk);

    public IDataObj Clone() => new cfg_Talent_idx0();
}

public sealed class cfg_Talent_idx0_cmper : IComparer<IIndexObj>
{
    public int Compare(IIndexObj x, IIndexObj y) => cfg_Talent_idx0.Key.Compare(x, y);
}
