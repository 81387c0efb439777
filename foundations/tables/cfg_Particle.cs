#nullable disable
using basetools.DataCenterLite;
using SchemeTables;

// Texts and lists are null until Load and present (possibly empty) after it.

/// <summary>A particle effect resource. File 15 of the battle data set; record 16 bytes.</summary>
public sealed class cfg_Particle : IDataObj
{
    public uint nParticleID;
    public string strName;
    public string strDesc;
    public string strResPath;

    public static readonly CfgTable<cfg_Particle> Table = new CfgTable<cfg_Particle>(15)
        .UInt(r => ref r.nParticleID)
        .Text(r => ref r.strName)
        .Text(r => ref r.strDesc)
        .Text(r => ref r.strResPath)
        .Index(cfg_Particle_idx0.Key);

    public void Load(IDataChunk pDataChunk) => Table.Load(this, pDataChunk);

    public IDataObj Clone() => new cfg_Particle();
}

/// <summary>Index 0 of cfg_Particle: (nParticleID).</summary>
public sealed class cfg_Particle_idx0 : IIndexObj
{
    public uint nParticleID;
    public uint __dataarea_offset__;

    public static readonly CfgKey<cfg_Particle_idx0, cfg_Particle_idx0_cmper> Key = new CfgKey<cfg_Particle_idx0, cfg_Particle_idx0_cmper>(k => ref k.__dataarea_offset__)
        .UInt(k => ref k.nParticleID);

    public uint GetDataPosition() => __dataarea_offset__;

    public void Load(IDataChunk pDataChunk) => Key.Load(this, pDataChunk);

    public IDataObj Clone() => new cfg_Particle_idx0();
}

public sealed class cfg_Particle_idx0_cmper : IComparer<IIndexObj>
{
    public int Compare(IIndexObj x, IIndexObj y) => cfg_Particle_idx0.Key.Compare(x, y);
}
