#nullable disable
using basetools.DataCenterLite;
using SchemeTables;

// Texts and lists are null until Load and present (possibly empty) after it.

/// <summary>The relationship value of an attacking and a defending role type. File 23 of the battle data set; record 12 bytes.</summary>
public sealed class cfg_CardRoleRelationship : IDataObj
{
    public int nAttackRoleType;
    public int nDefendRoleType;
    public int nRelationshipValue;

    public static readonly CfgTable<cfg_CardRoleRelationship> Table = new CfgTable<cfg_CardRoleRelationship>(23)
        .Int(r => ref r.nAttackRoleType)
        .Int(r => ref r.nDefendRoleType)
        .Int(r => ref r.nRelationshipValue)
        .Index(cfg_CardRoleRelationship_idx0.Key);

    public void Load(IDataChunk pDataChunk) => Table.Load(this, pDataChunk);

    public IDataObj Clone() => new cfg_CardRoleRelationship();
}

/// <summary>Index 0 of cfg_CardRoleRelationship: (nAttackRoleType, nDefendRoleType).</summary>
public sealed class cfg_CardRoleRelationship_idx0 : IIndexObj
{
    public int nAttackRoleType;
    public int nDefendRoleType;
    public uint __dataarea_offset__;

    public static readonly CfgKey<cfg_CardRoleRelationship_idx0, cfg_CardRoleRelationship_idx0_cmper> Key = new CfgKey<cfg_CardRoleRelationship_idx0, cfg_CardRoleRelationship_idx0_cmper>(k => ref k.__dataarea_offset__)
        .Int(k => ref k.nAttackRoleType)
        .Int(k => ref k.nDefendRoleType);

    public uint GetDataPosition() => __dataarea_offset__;

    public void Load(IDataChunk pDataChunk) => Key.Load(this, pDataChunk);

    public IDataObj Clone() => new cfg_CardRoleRelationship_idx0();
}

public sealed class cfg_CardRoleRelationship_idx0_cmper : IComparer<IIndexObj>
{
    public int Compare(IIndexObj x, IIndexObj y) => cfg_CardRoleRelationship_idx0.Key.Compare(x, y);
}
