/*
 * Supplies the typed side of the fixture files: row classes that read one record from a data
 * chunk, index classes that read one key with its record offset, and comparers that order the
 * keys. The comparers ignore the offset, so a test can search with a key object in which just the
 * key fields are set. The order of reads in a Load method is the file layout; moving one read
 * shifts the fields after it.
 */
using basetools.DataCenterLite;

namespace Foundations.Tests.Config;

// Hand-written record, key and comparer classes of the fixture files, shaped like the generated
// table classes: fields read in declaration order, keys followed by the record offset.

public sealed class HeroRow : IDataObj
{
    public int iID;
    public uint uKind;
    public int iLevel;
    public string? strName;
    public int[]? arrStats;
    public float[]? arrRates;
    public long lExp;
    public byte byFlag;
    public short sDelta;
    public double dWeight;
    public string[]? arrAlias;
    public ulong[]? arrBig;

    public void Load(IDataChunk p)
    {
        iID = p.ReadINT32();
        uKind = p.ReadUINT32();
        iLevel = p.ReadINT32();
        strName = p.ReadSTRING();
        // A positive count reads an array of fixed length, here 3, while -1 takes the length from
        // the count stored with the data.
        arrStats = p.ReadINT32_Array(3);
        arrRates = p.ReadFLOAT_Array(-1);
        lExp = p.ReadINT64();
        byFlag = p.ReadUINT8();
        sDelta = p.ReadINT16();
        dWeight = p.ReadDOUBLE();
        arrAlias = p.ReadSTRING_Array(2);
        arrBig = p.ReadUINT64_Array(-1);
    }

    /// <summary>
    /// Returns a blank row, not a copy of the fields; Load must run on it before it holds data.
    /// </summary>
    public IDataObj Clone() => new HeroRow();
}

public sealed class HeroIdx0 : IIndexObj
{
    public int iID;
    /// <summary>
    /// A byte offset within the record area, not a row number: with 8-byte records, record 1 has
    /// offset 8.
    /// </summary>
    public uint __dataarea_offset__;

    public uint GetDataPosition() => __dataarea_offset__;

    public void Load(IDataChunk p)
    {
        iID = p.ReadINT32();
        __dataarea_offset__ = p.ReadUINT32();
    }

    public IDataObj Clone() => new HeroIdx0();
}

public sealed class HeroIdx0Cmper : IComparer<IIndexObj>
{
    /// <summary>
    /// CompareTo rather than subtraction, which would overflow for keys such as int.MinValue. A
    /// null or an object of another class throws.
    /// </summary>
    public int Compare(IIndexObj? x, IIndexObj? y) => ((HeroIdx0)x!).iID.CompareTo(((HeroIdx0)y!).iID);
}

public sealed class HeroIdx1 : IIndexObj
{
    public uint uKind;
    public int iLevel;
    public uint __dataarea_offset__;

    public uint GetDataPosition() => __dataarea_offset__;

    public void Load(IDataChunk p)
    {
        uKind = p.ReadUINT32();
        iLevel = p.ReadINT32();
        __dataarea_offset__ = p.ReadUINT32();
    }

    public IDataObj Clone() => new HeroIdx1();
}

public sealed class HeroIdx1Cmper : IComparer<IIndexObj>
{
    public int Compare(IIndexObj? x, IIndexObj? y)
    {
        var a = (HeroIdx1)x!;
        var b = (HeroIdx1)y!;
        int c = a.uKind.CompareTo(b.uKind);
        // The level decides only between equal kinds: (1, 9) sorts before (2, 1), which sorts
        // before (2, 2).
        return c != 0 ? c : a.iLevel.CompareTo(b.iLevel);
    }
}

public sealed class ItemRow : IDataObj
{
    public uint uID;
    public string? strDesc;
    public short[]? arrVals;
    public float[]? arrPair;
    public sbyte cSign;
    public ushort wCode;

    public void Load(IDataChunk p)
    {
        uID = p.ReadUINT32();
        strDesc = p.ReadSTRING();
        arrVals = p.ReadINT16_Array(-1);
        arrPair = p.ReadFLOAT_Array(2);
        cSign = p.ReadINT8();
        wCode = p.ReadUINT16();
    }

    public IDataObj Clone() => new ItemRow();
}

public sealed class ItemIdx0 : IIndexObj
{
    public uint uID;
    public uint __dataarea_offset__;

    public uint GetDataPosition() => __dataarea_offset__;

    public void Load(IDataChunk p)
    {
        uID = p.ReadUINT32();
        __dataarea_offset__ = p.ReadUINT32();
    }

    public IDataObj Clone() => new ItemIdx0();
}

public sealed class ItemIdx0Cmper : IComparer<IIndexObj>
{
    /// <summary>
    /// The comparison is unsigned, so 0x80000000 sorts above 1.
    /// </summary>
    public int Compare(IIndexObj? x, IIndexObj? y) => ((ItemIdx0)x!).uID.CompareTo(((ItemIdx0)y!).uID);
}
