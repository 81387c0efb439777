/*
 * Describes the experience settings of each castle type, found by CastleType. The row's Load fills
 * it through Table, while the key's Load and the comparer share Key, so the sort field is declared
 * once. A loaded key leads to its row through GetDataPosition.
 */
#nullable disable
using basetools.DataCenterLite;
using SchemeTables;

// Texts and lists are null until Load and present (possibly empty) after it.

/// <summary>Experience produced by a castle type. File 20 of the battle data set; record 28 bytes.</summary>
public sealed class cfg_ExpProduce : IDataObj
{
    public int CastleType;
    public int BaseExp;
    public int ConvertRatio;
    public int ExpMax;
    public int VictoryRatio;
    public int DefeatRatio;
    public int ZeroCombatPowerRatio;

    /// <summary>
    /// Seven ints make 28 bytes. They all have the same width, so exchanging two ratio calls would
    /// still load without a change in length but would put each value in the other's field.
    /// </summary>
    public static readonly CfgTable<cfg_ExpProduce> Table = new CfgTable<cfg_ExpProduce>(20)
        .Int(r => ref r.CastleType)
        .Int(r => ref r.BaseExp)
        .Int(r => ref r.ConvertRatio)
        .Int(r => ref r.ExpMax)
        .Int(r => ref r.VictoryRatio)
        .Int(r => ref r.DefeatRatio)
        .Int(r => ref r.ZeroCombatPowerRatio)
        .Index(cfg_ExpProduce_idx0.Key);

    public void Load(IDataChunk pDataChunk) => Table.Load(this, pDataChunk);

    public IDataObj Clone() => new cfg_ExpProduce();
}

/// <summary>Index 0 of cfg_ExpProduce: (CastleType).</summary>
public sealed class cfg_ExpProduce_idx0 : IIndexObj
{
    public int CastleType;
    public uint __dataarea_offset__;

    public static readonly CfgKey<cfg_ExpProduce_idx0, cfg_ExpProduce_idx0_cmper> Key = new CfgKey<cfg_ExpProduce_idx0, cfg_ExpProduce_idx0_cmper>(k => ref k.__dataarea_offset__)
        .Int(k => ref k.CastleType);

    public uint GetDataPosition() => __dataarea_offset__;

    public void Load(IDataChunk pDataChunk) => Key.Load(this, pDataChunk);

    public IDataObj Clone() => new cfg_ExpProduce_idx0();
}

public sealed class cfg_ExpProduce_idx0_cmper : IComparer<IIndexObj>
{
    public int Compare(IIndexObj x, IIndexObj y) => cfg_ExpProduce_idx0.Key.Compare(x, y);
}
