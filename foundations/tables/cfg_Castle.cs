/*
 * Describes castle types and the key that finds one by id. Loading a row goes from Load to Table,
 * which fills the fields in the order of its chain. Loading a key goes from its Load to Key in the
 * same way, and the comparer uses Key too, so the sort field is named in one place. The loaded key
 * then reports where its row lies.
 */
#nullable disable
using basetools.DataCenterLite;
using SchemeTables;

// Texts and lists are null until Load and present (possibly empty) after it.

/// <summary>A castle type. File 3 of the battle data set; record 72 bytes.</summary>
public sealed class cfg_Castle : IDataObj
{
    public int id;
    public string szName;
    public int castleIcon;
    public int iHp;
    public int iCastleRank;
    public int iUnlockCardId;
    public int iPopulation;
    public int iIncPopulation;
    public int iVisualDistance;
    /// <summary>
    /// An int list despite the sz prefix, as is szProductRandom; attackTroops below is the text
    /// among the lists.
    /// </summary>
    public int[] szProductId;
    public int[] szProductRandom;
    public int[] iInitArmingId;
    public int[] ArmingId;
    public int iNpcId;
    public string attackTroops;
    public int[] NPCCardGroud;
    public int[] modelId;
    public int iTrusteeFlag;

    /// <summary>
    /// Lists and texts take one 4-byte slot each, like the ints, so 18 fields make 72 bytes;
    /// szProductId, the tenth, starts at byte 36.
    /// </summary>
    public static readonly CfgTable<cfg_Castle> Table = new CfgTable<cfg_Castle>(3)
        .Int(r => ref r.id)
        .Text(r => ref r.szName)
        .Int(r => ref r.castleIcon)
        .Int(r => ref r.iHp)
        .Int(r => ref r.iCastleRank)
        .Int(r => ref r.iUnlockCardId)
        .Int(r => ref r.iPopulation)
        .Int(r => ref r.iIncPopulation)
        .Int(r => ref r.iVisualDistance)
        .IntList(r => ref r.szProductId)
        .IntList(r => ref r.szProductRandom)
        .IntList(r => ref r.iInitArmingId)
        .IntList(r => ref r.ArmingId)
        .Int(r => ref r.iNpcId)
        .Text(r => ref r.attackTroops)
        .IntList(r => ref r.NPCCardGroud)
        .IntList(r => ref r.modelId)
        .Int(r => ref r.iTrusteeFlag)
        .Index(cfg_Castle_idx0.Key);

    public void Load(IDataChunk pDataChunk) => Table.Load(this, pDataChunk);

    /// <summary>
    /// Makes an empty row of the same class without copying the id or any other value.
    /// </summary>
    public IDataObj Clone() => new cfg_Castle();
}

/// <summary>Index 0 of cfg_Castle: (id).</summary>
public sealed class cfg_Castle_idx0 : IIndexObj
{
    public int id;
    public uint __dataarea_offset__;

    public static readonly CfgKey<cfg_Castle_idx0, cfg_Castle_idx0_cmper> Key = new CfgKey<cfg_Castle_idx0, cfg_Castle_idx0_cmper>(k => ref k.__dataarea_offset__)
        .Int(k => ref k.id);

    public uint GetDataPosition() => __dataarea_offset__;

    public void Load(IDataChunk pDataChunk) => Key.Load(this, pDataChunk);

    public IDataObj Clone() => new cfg_Castle_idx0();
}

public sealed class cfg_Castle_idx0_cmper : IComparer<IIndexObj>
{
    public int Compare(IIndexObj x, IIndexObj y) => cfg_Castle_idx0.Key.Compare(x, y);
}
