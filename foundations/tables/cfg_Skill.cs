/*
 * Reads skill rows, and the entries of an index on nSkillID, from data chunks into public fields.
 * The static Table holds the column list for all rows, and Load fills one instance through the ref
 * accessors registered there. Index entries work the same way through cfg_Skill_idx0.Key, which
 * the comparer also uses, so loading and comparing share one definition of the key. The name
 * prefixes do not tell the type of a field: go by its declaration.
 */
#nullable disable
using basetools.DataCenterLite;
using SchemeTables;

// Texts and lists are null until Load and present (possibly empty) after it.

/// <summary>One skill. File 12 of the battle data set; record 220 bytes.</summary>
public sealed class cfg_Skill : IDataObj
{
    public uint nSkillID;
    public string strRemarks;
    /// <summary>
    /// A number despite its prefix, as is strDesc, while strRemarks above is real text.
    /// </summary>
    public uint strName;
    public uint iIconID;
    public uint strDesc;
    public uint nAttackEffect;
    public uint nFlyEffect;
    public string strFlyCurve;
    public float flyCurveScale;
    public uint nExplodeEffect;
    public string strPrepareAction;
    public string strAttackAction;
    public string strHitAction;
    public float damageShakeMagnitude;
    public float damageShakeLastTime;
    public uint nPrepareSound;
    public uint nAttackSound;
    public uint nHitSound;
    public int nPrepareTime;
    public int nAttackTime;
    public int nStiffTime;
    public int nHitTime;
    public int nCD;
    public int nExtraDamage;
    public int nExtraRoyalDamage;
    /// <summary>
    /// Text despite its prefix. The same holds for nExtralDamage, nPercentExtralDamage,
    /// nAttackRange, nFlySpeed and the charge and hit-back speeds, so arithmetic on them needs
    /// parsing first.
    /// </summary>
    public string nDamageScale;
    public int nSearchType;
    public int nTargetType;
    public int nAttackType;
    public int nDamageType;
    public int nTrap;
    public string strDamageRange;
    /// <summary>
    /// A different column from nExtraDamage, which is an int; the names differ by one letter, but
    /// the types stop one from being assigned to the other.
    /// </summary>
    public string nExtralDamage;
    public string nPercentExtralDamage;
    public string nAttackRange;
    public int nAttackNumber;
    public int nAttackInterval;
    public string nFlySpeed;
    public uint nAddBuffTimes;
    /// <summary>
    /// This list and the three after it are separate columns, and nothing in their declarations
    /// ties their lengths together, so check each length before using one index across them.
    /// </summary>
    public uint[] nBuffIDs;
    public int[] nBuffLevels;
    public int[] nBuffTargetTypes;
    public int[] nBuffIsContainSelf;
    /// <summary>
    /// The Pre group has three lists, not four: it has no counterpart to nBuffIsContainSelf.
    /// </summary>
    public uint[] nBuffIDsPre;
    public int[] nBuffLevelsPre;
    public int[] nBuffTargetTypesPre;
    public uint[] nMonsterID;
    public int nMonsterNumber;
    public int nChargeType;
    public string nChargeSpeed;
    public string mChargeDistance;
    public string nHitBackSpeed;
    public string nHitBackDistance;
    public int nMark;
    public string UIEffect;

    /// <summary>
    /// The 55 columns at 4 bytes each make the 220-byte record. Each accessor returns a ref of the
    /// exact field type, so using Int for a uint field does not compile, but exchanging two columns
    /// of one type does and would load them crosswise.
    /// </summary>
    public static readonly CfgTable<cfg_Skill> Table = new CfgTable<cfg_Skill>(12)
        .UInt(r => ref r.nSkillID)
        .Text(r => ref r.strRemarks)
        .UInt(r => ref r.strName)
        .UInt(r => ref r.iIconID)
        .UInt(r => ref r.strDesc)
        .UInt(r => ref r.nAttackEffect)
        .UInt(r => ref r.nFlyEffect)
        .Text(r => ref r.strFlyCurve)
        .Float(r => ref r.flyCurveScale)
        .UInt(r => ref r.nExplodeEffect)
        .Text(r => ref r.strPrepareAction)
        .Text(r => ref r.strAttackAction)
        .Text(r => ref r.strHitAction)
        .Float(r => ref r.damageShakeMagnitude)
        .Float(r => ref r.damageShakeLastTime)
        .UInt(r => ref r.nPrepareSound)
        .UInt(r => ref r.nAttackSound)
        .UInt(r => ref r.nHitSound)
        .Int(r => ref r.nPrepareTime)
        .Int(r => ref r.nAttackTime)
        .Int(r => ref r.nStiffTime)
        .Int(r => ref r.nHitTime)
        .Int(r => ref r.nCD)
        .Int(r => ref r.nExtraDamage)
        .Int(r => ref r.nExtraRoyalDamage)
        .Text(r => ref r.nDamageScale)
        .Int(r => ref r.nSearchType)
        .Int(r => ref r.nTargetType)
        .Int(r => ref r.nAttackType)
        .Int(r => ref r.nDamageType)
        .Int(r => ref r.nTrap)
        .Text(r => ref r.strDamageRange)
        .Text(r => ref r.nExtralDamage)
        .Text(r => ref r.nPercentExtralDamage)
        .Text(r => ref r.nAttackRange)
        .Int(r => ref r.nAttackNumber)
        .Int(r => ref r.nAttackInterval)
        .Text(r => ref r.nFlySpeed)
        .UInt(r => ref r.nAddBuffTimes)
        .UIntList(r => ref r.nBuffIDs)
        .IntList(r => ref r.nBuffLevels)
        .IntList(r => ref r.nBuffTargetTypes)
        .IntList(r => ref r.nBuffIsContainSelf)
        .UIntList(r => ref r.nBuffIDsPre)
        .IntList(r => ref r.nBuffLevelsPre)
        .IntList(r => ref r.nBuffTargetTypesPre)
        .UIntList(r => ref r.nMonsterID)
        .Int(r => ref r.nMonsterNumber)
        .Int(r => ref r.nChargeType)
        .Text(r => ref r.nChargeSpeed)
        .Text(r => ref r.mChargeDistance)
        .Text(r => ref r.nHitBackSpeed)
        .Text(r => ref r.nHitBackDistance)
        .Int(r => ref r.nMark)
        .Text(r => ref r.UIEffect)
        .Index(cfg_Skill_idx0.Key);

    public void Load(IDataChunk pDataChunk) => Table.Load(this, pDataChunk);

    /// <summary>
    /// A new blank skill, not a duplicate of this one; its texts and lists are null until Load.
    /// </summary>
    public IDataObj Clone() => new cfg_Skill();
}

/// <summary>Index 0 of cfg_Skill: (nSkillID).</summary>
public sealed class cfg_Skill_idx0 : IIndexObj
{
    public uint nSkillID;
    /// <summary>
    /// Stays 0 until Load has run, so GetDataPosition has no meaningful answer before that.
    /// </summary>
    public uint __dataarea_offset__;

    public static readonly CfgKey<cfg_Skill_idx0, cfg_Skill_idx0_cmper> Key = new CfgKey<cfg_Skill_idx0, cfg_Skill_idx0_cmper>(k => ref k.__dataarea_offset__)
        .UInt(k => ref k.nSkillID);

    public uint GetDataPosition() => __dataarea_offset__;

    public void Load(IDataChunk pDataChunk) => Key.Load(this, pDataChunk);

    public IDataObj Clone() => new cfg_Skill_idx0();
}

public sealed class cfg_Skill_idx0_cmper : IComparer<IIndexObj>
{
    /// <summary>
    /// Needs no state of its own, because the columns to compare come from the static Key.
    /// </summary>
    public int Compare(IIndexObj x, IIndexObj y) => cfg_Skill_idx0.Key.Compare(x, y);
}
