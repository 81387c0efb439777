/*
 * Reads unit rows, and the entries of two indexes over them, from data chunks into plain public
 * fields. The static Table lists the row's columns and both index keys once, and each instance's
 * Load passes itself to that shared description. An index entry holds the indexed values plus an
 * offset that GetDataPosition returns, and its comparer class compares entries through the same
 * static Key that loads them. First use of Table initializes both Keys; they do not refer back to
 * Table, so there is no initialization cycle.
 */
#nullable disable
using basetools.DataCenterLite;
using SchemeTables;

// Texts and lists are null until Load and present (possibly empty) after it.

/// <summary>One unit type: troops, monsters, heroes, buildings and bases. File 8 of the battle data set; record 144 bytes.</summary>
public sealed class cfg_Monster : IDataObj
{
    public int id;
    public string name;
    public int groupId;
    public int groupLevel;
    public int model;
    public int Class;
    public int specialClass;
    public int movetype;
    public int defenseType;
    public int hp;
    public int attack;
    public int buildAttack;
    public int speed;
    public int eyeshot;
    public uint[] skill;
    public string btreeName;
    /// <summary>
    /// Held as text, unlike speed, so code that needs a number from it has to parse it; buff and
    /// buffLv are text in the same way.
    /// </summary>
    public string attackSpeed;
    public int iStartTime;
    public int bornTime;
    public string buff;
    public string buffLv;
    public uint[] bornEffect;
    public uint[] dieEffectID;
    public float dieShakeMagnitude;
    public float dieShakeLastTime;
    public uint bornSoundID;
    public uint dieSoundID;
    public int life;
    public int canChoose;
    public int type;
    public int iPopulation;
    public int collisionRadius;
    public int bTraceFlag;
    public int iNameKey;
    public int nBarrierType;
    public uint[] arrBarrierRect;

    /// <summary>
    /// The calls carry no offsets, so their order is the only column layout given here; the order
    /// of the field declarations plays no part. The 36 columns at 4 bytes each make the 144-byte
    /// record, so a text or list also takes only 4 bytes there.
    /// </summary>
    public static readonly CfgTable<cfg_Monster> Table = new CfgTable<cfg_Monster>(8)
        .Int(r => ref r.id)
        .Text(r => ref r.name)
        .Int(r => ref r.groupId)
        .Int(r => ref r.groupLevel)
        .Int(r => ref r.model)
        .Int(r => ref r.Class)
        .Int(r => ref r.specialClass)
        .Int(r => ref r.movetype)
        .Int(r => ref r.defenseType)
        .Int(r => ref r.hp)
        .Int(r => ref r.attack)
        .Int(r => ref r.buildAttack)
        .Int(r => ref r.speed)
        .Int(r => ref r.eyeshot)
        .UIntList(r => ref r.skill)
        .Text(r => ref r.btreeName)
        .Text(r => ref r.attackSpeed)
        .Int(r => ref r.iStartTime)
        .Int(r => ref r.bornTime)
        .Text(r => ref r.buff)
        .Text(r => ref r.buffLv)
        .UIntList(r => ref r.bornEffect)
        .UIntList(r => ref r.dieEffectID)
        .Float(r => ref r.dieShakeMagnitude)
        .Float(r => ref r.dieShakeLastTime)
        .UInt(r => ref r.bornSoundID)
        .UInt(r => ref r.dieSoundID)
        .Int(r => ref r.life)
        .Int(r => ref r.canChoose)
        .Int(r => ref r.type)
        .Int(r => ref r.iPopulation)
        .Int(r => ref r.collisionRadius)
        .Int(r => ref r.bTraceFlag)
        .Int(r => ref r.iNameKey)
        .Int(r => ref r.nBarrierType)
        .UIntList(r => ref r.arrBarrierRect)
        .Index(cfg_Monster_idx0.Key)
        .Index(cfg_Monster_idx1.Key);

    public void Load(IDataChunk pDataChunk) => Table.Load(this, pDataChunk);

    /// <summary>
    /// Returns a blank row, not a copy: numbers are 0 and texts and lists are null until Load runs
    /// on it.
    /// </summary>
    public IDataObj Clone() => new cfg_Monster();
}

/// <summary>Index 0 of cfg_Monster: (id).</summary>
public sealed class cfg_Monster_idx0 : IIndexObj
{
    public int id;
    /// <summary>
    /// Passed to the Key constructor instead of being added as a column, which keeps it apart from
    /// the indexed values.
    /// </summary>
    public uint __dataarea_offset__;

    public static readonly CfgKey<cfg_Monster_idx0, cfg_Monster_idx0_cmper> Key = new CfgKey<cfg_Monster_idx0, cfg_Monster_idx0_cmper>(k => ref k.__dataarea_offset__)
        .Int(k => ref k.id);

    public uint GetDataPosition() => __dataarea_offset__;

    public void Load(IDataChunk pDataChunk) => Key.Load(this, pDataChunk);

    public IDataObj Clone() => new cfg_Monster_idx0();
}

public sealed class cfg_Monster_idx0_cmper : IComparer<IIndexObj>
{
    public int Compare(IIndexObj x, IIndexObj y) => cfg_Monster_idx0.Key.Compare(x, y);
}

/// <summary>Index 1 of cfg_Monster: (groupId, groupLevel).</summary>
public sealed class cfg_Monster_idx1 : IIndexObj
{
    public int groupId;
    public int groupLevel;
    public uint __dataarea_offset__;

    /// <summary>
    /// Both columns are int, so swapping the two calls would still compile while changing the key's
    /// column order.
    /// </summary>
    public static readonly CfgKey<cfg_Monster_idx1, cfg_Monster_idx1_cmper> Key = new CfgKey<cfg_Monster_idx1, cfg_Monster_idx1_cmper>(k => ref k.__dataarea_offset__)
        .Int(k => ref k.groupId)
        .Int(k => ref k.groupLevel);

    public uint GetDataPosition() => __dataarea_offset__;

    public void Load(IDataChunk pDataChunk) => Key.Load(this, pDataChunk);

    public IDataObj Clone() => new cfg_Monster_idx1();
}

public sealed class cfg_Monster_idx1_cmper : IComparer<IIndexObj>
{
    public int Compare(IIndexObj x, IIndexObj y) => cfg_Monster_idx1.Key.Compare(x, y);
}
