#nullable disable
using basetools.DataCenterLite;
using SchemeTables;

// Texts and lists are null until Load and present (possibly empty) after it.

/// <summary>A tribe level for a game mode and match type. File 19 of the battle data set; record 36 bytes.</summary>
public sealed class cfg_Tribe : IDataObj
{
    public int TribeLv;
    public int GameMode;
    public int MatchType;
    public int TribeIcon;
    public int LargeIcon;
    public int UpgradeExp;
    public string Chinese_UpgradeEffect;
    public string English_UpgradeEffect;
    public int PopulationMax;

    public static readonly CfgTable<cfg_Tribe> Table = new CfgTable<cfg_Tribe>(19)
        .Int(r => ref r.TribeLv)
        .Int(r => ref r.GameMode)
        .Int(r => ref r.MatchType)
        .Int(r => ref r.TribeIcon)
        .Int(r => ref r.LargeIcon)
        .Int(r => ref r.UpgradeExp)
        .Text(r => ref r.Chinese_UpgradeEffect)
        .Text(r => ref r.English_UpgradeEffect)
        .Int(r => ref r.PopulationMax)
        .Index(cfg_Tribe_idx0.Key);

    public void Load(IDataChunk pDataChunk) => Table.Load(this, pDataChunk);

    public IDataObj Clone() => new cfg_Tribe();
}

/// <summary>Index 0 of cfg_Tribe: (TribeLv, GameMode, MatchType).</summary>
public sealed class cfg_Tribe_idx0 : IIndexObj
{
    public int TribeLv;
    public int GameMode;
    public int MatchType;
    public uint __dataarea_offset__;

    public static readonly CfgKey<cfg_Tribe_idx0, cfg_Tribe_idx0_cmper> Key = new CfgKey<cfg_Tribe_idx0, cfg_Tribe_idx0_cmper>(k => ref k.__dataarea_offset__)
        .Int(k => ref k.TribeLv)
        .Int(k => ref k.GameMode)
        .Int(k => ref k.MatchType);

    public uint GetDataPosition() => __dataarea_offset__;

    public void Load(IDataChunk pDataChunk) => Key.Load(this, pDataChunk);

    public IDataObj Clone() => new cfg_Tribe_idx0();
}

public sealed class cfg_Tribe_idx0_cmper : IComparer<IIndexObj>
{
    public int Compare(IIndexObj x, IIndexObj y) => cfg_Tribe_idx0.Key.Compare(x, y);
}
