#nullable disable
using basetools.DataCenterLite;
using SchemeTables;

// Texts and lists are null until Load and present (possibly empty) after it.

/// <summary>A sound event. File 17 of the battle data set; record 16 bytes.</summary>
public sealed class cfg_Sound : IDataObj
{
    public uint nSoundID;
    public string strEvent;
    public string strSwitchGroup;
    public string strSwitch;

    public static readonly CfgTable<cfg_Sound> Table = new CfgTable<cfg_Sound>(17)
        .UInt(r => ref r.nSoundID)
        .Text(r => ref r.strEvent)
        .Text(r => ref r.strSwitchGroup)
        .Text(r => ref r.strSwitch)
        .Index(cfg_Sound_idx0.Key);

    public void Load(IDataChunk pDataChunk) => Table.Load(this, pDataChunk);

    public IDataObj Clone() => new cfg_Sound();
}

/// <summary>Index 0 of cfg_Sound: (nSoundID).</summary>
public sealed class cfg_Sound_idx0 : IIndexObj
{
    public uint nSoundID;
    public uint __dataarea_offset__;

    public static readonly CfgKey<cfg_Sound_idx0, cfg_Sound_idx0_cmper> Key = new CfgKey<cfg_Sound_idx0, cfg_Sound_idx0_cmper>(k => ref k.__dataarea_offset__)
        .UInt(k => ref k.nSoundID);

    public uint GetDataPosition() => __dataarea_offset__;

    public void Load(IDataChunk pDataChunk) => Key.Load(this, pDataChunk);

    public IDataObj Clone() => new cfg_Sound_idx0();
}

public sealed class cfg_Sound_idx0_cmper : IComparer<IIndexObj>
{
    public int Compare(IIndexObj x, IIndexObj y) => cfg_Sound_idx0.Key.Compare(x, y);
}
