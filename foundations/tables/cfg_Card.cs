/*
 * Describes card rows and two ways to reach them: by card id, or by level and group id. Table
 * holds the record layout, and the row's Load hands the row to it to be filled. Each index has a
 * key class with a static Key that loads it, and a comparer that passes both operands to that Key.
 * Both keys carry a data offset, so either index leads to a position in the row data. Building
 * Table touches both Key fields first, and neither Key refers back to Table, so static
 * initialisation has no cycle.
 */
#nullable disable
using basetools.DataCenterLite;
using SchemeTables;

// Texts and lists are null until Load and present (possibly empty) after it.

/// <summary>One card by id: what it spawns or casts. File 1 of the battle data set; record 168 bytes.</summary>
public sealed class cfg_Card : IDataObj
{
    public int iCardID;
    public string strCardName;
    public int iIconID;
    public int iSetIconID;
    public int iType;
    public int iQualityLv;
    public int iPopulation;
    public int iBornFlag;
    public int iArea;
    public int iSetIconSize;
    public int iCreatureID;
    public int iCreatureNum;
    public int iSkillID;
    public string strFunc;
    public int iCD;
    public int iPrice;
    public int iProduceTime;
    public int iDismissPrice;
    public int iPower;
    public string strDesc;
    public string strProp;
    public string strSkillProp;
    public int iLevel;
    public int iGroupID;
    /// <summary>
    /// A text despite its prefix, so it is declared with Text; a numeric call would not compile
    /// against a string field.
    /// </summary>
    public string iTalentID;
    public string OffSet;
    public int iHeroType;
    public int iHeroStar;
    public int iNameKey;
    public int iDescKey;
    public string strPropKey;
    public string strPropKeyParams;
    public string strSkillPropKey;
    public string strSkillPropKeyParams;
    /// <summary>
    /// An int list despite the str prefix, like strInteractiveAbility, strStartup,
    /// strRecruitFinish, strRecruitTalk and strRecruitInstruct. The field's type decides which call
    /// it needs in Table, not its name.
    /// </summary>
    public int[] strInteractiveType;
    public int[] strInteractiveAbility;
    public int nRoleType;
    public int[] strStartup;
    public string strRecruitRsp;
    public int[] strRecruitFinish;
    public int[] strRecruitTalk;
    public int[] strRecruitInstruct;

    /// <summary>
    /// Each of the 42 calls adds 4 bytes, which gives 168. A field's offset follows from its place
    /// in the chain: iLevel comes after 22 others, so it starts at byte 88, and iGroupID follows at
    /// 92. Inserting a call in the middle moves every later field, so data files must be written
    /// with the same layout.
    /// </summary>
    public static readonly CfgTable<cfg_Card> Table = new CfgTable<cfg_Card>(1)
        .Int(r => ref r.iCardID)
        .Text(r => ref r.strCardName)
        .Int(r => ref r.iIconID)
        .Int(r => ref r.iSetIconID)
        .Int(r => ref r.iType)
        .Int(r => ref r.iQualityLv)
        .Int(r => ref r.iPopulation)
        .Int(r => ref r.iBornFlag)
        .Int(r => ref r.iArea)
        .Int(r => ref r.iSetIconSize)
        .Int(r => ref r.iCreatureID)
        .Int(r => ref r.iCreatureNum)
        .Int(r => ref r.iSkillID)
        .Text(r => ref r.strFunc)
        .Int(r => ref r.iCD)
        .Int(r => ref r.iPrice)
        .Int(r => ref r.iProduceTime)
        .Int(r => ref r.iDismissPrice)
        .Int(r => ref r.iPower)
        .Text(r => ref r.strDesc)
        .Text(r => ref r.strProp)
        .Text(r => ref r.strSkillProp)
        .Int(r => ref r.iLevel)
        .Int(r => ref r.iGroupID)
        .Text(r => ref r.iTalentID)
        .Text(r => ref r.OffSet)
        .Int(r => ref r.iHeroType)
        .Int(r => ref r.iHeroStar)
        .Int(r => ref r.iNameKey)
        .Int(r => ref r.iDescKey)
        .Text(r => ref r.strPropKey)
        .Text(r => ref r.strPropKeyParams)
        .Text(r => ref r.strSkillPropKey)
        .Text(r => ref r.strSkillPropKeyParams)
        .IntList(r => ref r.strInteractiveType)
        .IntList(r => ref r.strInteractiveAbility)
        .Int(r => ref r.nRoleType)
        .IntList(r => ref r.strStartup)
        .Text(r => ref r.strRecruitRsp)
        .IntList(r => ref r.strRecruitFinish)
        .IntList(r => ref r.strRecruitTalk)
        .IntList(r => ref r.strRecruitInstruct)
        .Index(cfg_Card_idx0.Key)
        .Index(cfg_Card_idx1.Key);

    public void Load(IDataChunk pDataChunk) => Table.Load(this, pDataChunk);

    public IDataObj Clone() => new cfg_Card();
}

/// <summary>Index 0 of cfg_Card: (iCardID).</summary>
public sealed class cfg_Card_idx0 : IIndexObj
{
    public int iCardID;
    /// <summary>
    /// Stays 0 in a new key until it is written through the ref accessor given to Key.
    /// </summary>
    public uint __dataarea_offset__;

    public static readonly CfgKey<cfg_Card_idx0, cfg_Card_idx0_cmper> Key = new CfgKey<cfg_Card_idx0, cfg_Card_idx0_cmper>(k => ref k.__dataarea_offset__)
        .Int(k => ref k.iCardID);

    public uint GetDataPosition() => __dataarea_offset__;

    public void Load(IDataChunk pDataChunk) => Key.Load(this, pDataChunk);

    public IDataObj Clone() => new cfg_Card_idx0();
}

public sealed class cfg_Card_idx0_cmper : IComparer<IIndexObj>
{
    public int Compare(IIndexObj x, IIndexObj y) => cfg_Card_idx0.Key.Compare(x, y);
}

/// <summary>Index 1 of cfg_Card: (iLevel, iGroupID).</summary>
public sealed class cfg_Card_idx1 : IIndexObj
{
    public int iLevel;
    public int iGroupID;
    public uint __dataarea_offset__;

    /// <summary>
    /// The order of the calls is the key's field order, level before group. It is separate from the
    /// row's layout, where the same two fields sit among 40 others.
    /// </summary>
    public static readonly CfgKey<cfg_Card_idx1, cfg_Card_idx1_cmper> Key = new CfgKey<cfg_Card_idx1, cfg_Card_idx1_cmper>(k => ref k.__dataarea_offset__)
        .Int(k => ref k.iLevel)
        .Int(k => ref k.iGroupID);

    public uint GetDataPosition() => __dataarea_offset__;

    public void Load(IDataChunk pDataChunk) => Key.Load(this, pDataChunk);

    public IDataObj Clone() => new cfg_Card_idx1();
}

/// <summary>
/// Holds no state of its own; the field list it compares by lives in cfg_Card_idx1.Key.
/// </summary>
public sealed class cfg_Card_idx1_cmper : IComparer<IIndexObj>
{
    public int Compare(IIndexObj x, IIndexObj y) => cfg_Card_idx1.Key.Compare(x, y);
}
