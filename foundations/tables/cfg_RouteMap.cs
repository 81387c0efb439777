/*
 * Reads route rows, and the entries of one index over them, from data chunks into integer fields.
 * Table describes the row and cfg_RouteMap_idx0.Key describes the index entry; the instance Load
 * methods only pass themselves to these static descriptions. An entry keeps the StartingCity value
 * and an offset handed out by GetDataPosition, and the comparer compares entries through Key.
 */
#nullable disable
using basetools.DataCenterLite;
using SchemeTables;

// Texts and lists are null until Load and present (possibly empty) after it.

/// <summary>Routes between the cities of a world map. File 2 of the battle data set; record 176 bytes.</summary>
public sealed class cfg_RouteMap : IDataObj
{
    public int mapID;
    public int StartingCity;
    public int CitycoordinatesX;
    public int CitycoordinatesY;
    /// <summary>
    /// Twenty separate fields rather than a list, so a row carries all twenty slots however many
    /// are in use.
    /// </summary>
    public int City1;
    public int City2;
    public int City3;
    public int City4;
    public int City5;
    public int City6;
    public int City7;
    public int City8;
    public int City9;
    public int City10;
    public int City11;
    public int City12;
    public int City13;
    public int City14;
    public int City15;
    public int City16;
    public int City17;
    public int City18;
    public int City19;
    public int City20;
    /// <summary>
    /// The numbering matches City1 to City20. With 4-byte columns packed in call order, City1
    /// starts at byte 16 and Time1 at byte 96, so equal slot numbers lie 80 bytes apart.
    /// </summary>
    public int Time1;
    public int Time2;
    public int Time3;
    public int Time4;
    public int Time5;
    public int Time6;
    public int Time7;
    public int Time8;
    public int Time9;
    public int Time10;
    public int Time11;
    public int Time12;
    public int Time13;
    public int Time14;
    public int Time15;
    public int Time16;
    public int Time17;
    public int Time18;
    public int Time19;
    public int Time20;

    /// <summary>
    /// All 44 columns are Int (44 x 4 = 176 bytes), so the compiler cannot notice two swapped
    /// calls; compare the order with the data layout by eye after a change.
    /// </summary>
    public static readonly CfgTable<cfg_RouteMap> Table = new CfgTable<cfg_RouteMap>(2)
        .Int(r => ref r.mapID)
        .Int(r => ref r.StartingCity)
        .Int(r => ref r.CitycoordinatesX)
        .Int(r => ref r.CitycoordinatesY)
        .Int(r => ref r.City1)
        .Int(r => ref r.City2)
        .Int(r => ref r.City3)
        .Int(r => ref r.City4)
        .Int(r => ref r.City5)
        .Int(r => ref r.City6)
        .Int(r => ref r.City7)
        .Int(r => ref r.City8)
        .Int(r => ref r.City9)
        .Int(r => ref r.City10)
        .Int(r => ref r.City11)
        .Int(r => ref r.City12)
        .Int(r => ref r.City13)
        .Int(r => ref r.City14)
        .Int(r => ref r.City15)
        .Int(r => ref r.City16)
        .Int(r => ref r.City17)
        .Int(r => ref r.City18)
        .Int(r => ref r.City19)
        .Int(r => ref r.City20)
        .Int(r => ref r.Time1)
        .Int(r => ref r.Time2)
        .Int(r => ref r.Time3)
        .Int(r => ref r.Time4)
        .Int(r => ref r.Time5)
        .Int(r => ref r.Time6)
        .Int(r => ref r.Time7)
        .Int(r => ref r.Time8)
        .Int(r => ref r.Time9)
        .Int(r => ref r.Time10)
        .Int(r => ref r.Time11)
        .Int(r => ref r.Time12)
        .Int(r => ref r.Time13)
        .Int(r => ref r.Time14)
        .Int(r => ref r.Time15)
        .Int(r => ref r.Time16)
        .Int(r => ref r.Time17)
        .Int(r => ref r.Time18)
        .Int(r => ref r.Time19)
        .Int(r => ref r.Time20)
        .Index(cfg_RouteMap_idx0.Key);

    public void Load(IDataChunk pDataChunk) => Table.Load(this, pDataChunk);

    /// <summary>
    /// Gives an empty row with every number 0; none of this row's values are carried over.
    /// </summary>
    public IDataObj Clone() => new cfg_RouteMap();
}

/// <summary>Index 0 of cfg_RouteMap: (StartingCity).</summary>
public sealed class cfg_RouteMap_idx0 : IIndexObj
{
    /// <summary>
    /// The only indexed value. mapID is not in the key, so rows of different maps with the same
    /// StartingCity have equal keys.
    /// </summary>
    public int StartingCity;
    public uint __dataarea_offset__;

    public static readonly CfgKey<cfg_RouteMap_idx0, cfg_RouteMap_idx0_cmper> Key = new CfgKey<cfg_RouteMap_idx0, cfg_RouteMap_idx0_cmper>(k => ref k.__dataarea_offset__)
        .Int(k => ref k.StartingCity);

    public uint GetDataPosition() => __dataarea_offset__;

    public void Load(IDataChunk pDataChunk) => Key.Load(this, pDataChunk);

    public IDataObj Clone() => new cfg_RouteMap_idx0();
}

public sealed class cfg_RouteMap_idx0_cmper : IComparer<IIndexObj>
{
    public int Compare(IIndexObj x, IIndexObj y) => cfg_RouteMap_idx0.Key.Compare(x, y);
}
