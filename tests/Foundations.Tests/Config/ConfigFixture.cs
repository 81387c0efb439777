/*
 * Supplies the config tests with one known data set, kept in memory, and with the calls that open
 * and load it. The struct definitions and file definitions describe the layout, the row arrays
 * hold the values by position, and BuildFiles hands both to the writer. A test normally calls
 * BuildFileSystem, then Open, then LoadHeroes or LoadItems, and may damage the files in between.
 * Other tests rely on exact offsets, ids and row order here, so a change to the layout or the rows
 * reaches them too.
 */
using basetools;
using basetools.DataCenterLite;
using ContentWriter;

namespace Foundations.Tests.Config;

/// <summary>
/// A data set of two files: heroes (little-endian, GBK, two indexes, texts, fixed and dynamic
/// arrays) and items (big-endian, UTF-8, one index over unsigned keys).
/// </summary>
public static class ConfigFixture
{
    public const string DataSet = "set/Test.dsr";
    public const string BinDir = "set/bin";
    public const string HeroFile = "heroes.bytes";
    public const string ItemFile = "items.bytes";
    /// <summary>
    /// Joined with a plain slash, not Path.Combine, so that the key in the memory file system and
    /// the path in expected error texts are the same on each platform.
    /// </summary>
    public const string HeroPath = BinDir + "/" + HeroFile;
    public const string ItemPath = BinDir + "/" + ItemFile;

    /// <summary>
    /// Field order fixes the record layout. Three 4-byte numbers put strName's offset at byte 12,
    /// and arrStats takes bytes 16 to 27, so arrRates' offset is at 28; DataFileErrorTests
    /// overwrites bytes 12 and 28 directly. Values in HeroRows must follow the same order.
    /// </summary>
    public static readonly StructDef HeroStruct = new("THero", new[]
    {
        FieldDef.Single("iID", FieldType.Int32),
        FieldDef.Single("uKind", FieldType.UInt32),
        FieldDef.Single("iLevel", FieldType.Int32),
        FieldDef.Single("strName", FieldType.String),
        FieldDef.Fixed("arrStats", FieldType.Int32, 3),
        FieldDef.Dynamic("arrRates", FieldType.Float),
        FieldDef.Single("lExp", FieldType.Int64),
        FieldDef.Single("byFlag", FieldType.UInt8),
        FieldDef.Single("sDelta", FieldType.Int16),
        FieldDef.Single("dWeight", FieldType.Double),
        FieldDef.Fixed("arrAlias", FieldType.String, 2),
        FieldDef.Dynamic("arrBig", FieldType.UInt64),
    });

    public static readonly StructDef ItemStruct = new("TItem", new[]
    {
        FieldDef.Single("uID", FieldType.UInt32),
        FieldDef.Single("strDesc", FieldType.String),
        FieldDef.Dynamic("arrVals", FieldType.Int16),
        FieldDef.Fixed("arrPair", FieldType.Float, 2),
        FieldDef.Single("cSign", FieldType.Int8),
        FieldDef.Single("wCode", FieldType.UInt16),
    });

    /// <summary>
    /// Index 1 has a two-part key, uKind then iLevel. The order of the Indexes entries must match
    /// the key templates and comparers passed in LoadHeroes.
    /// </summary>
    public static readonly DataFileDef HeroDef = new()
    {
        FileId = 0,
        BinFileName = HeroFile,
        Record = HeroStruct,
        Indexes = new[] { new IndexDef("THero_idx0", new[] { "iID" }), new IndexDef("THero_idx1", new[] { "uKind", "iLevel" }) },
        LittleEndian = true,
        Utf8 = false,
    };

    public static readonly DataFileDef ItemDef = new()
    {
        FileId = 1,
        BinFileName = ItemFile,
        Record = ItemStruct,
        Indexes = new[] { new IndexDef("TItem_idx0", new[] { "uID" }) },
        LittleEndian = false,
        Utf8 = true,
    };

    // Keys deliberately out of order, negative ids, and unsigned values above 2^31.
    public static readonly object?[][] HeroRows =
    {
        new object?[] { 30, 2u, 5, "骑士", new[] { 1, 2, 3 }, new[] { 0.5f, 1.25f }, 1L << 40, (byte)7, (short)-3, 2.5, new[] { "甲", "" }, new ulong[] { 1, 1UL << 40 } },
        new object?[] { -4, 1u, 9, "弓手", new[] { -1, 0, 1 }, Array.Empty<float>(), -5L, (byte)0, short.MinValue, -0.125, new[] { "乙", "丙" }, Array.Empty<ulong>() },
        new object?[] { 7, 2u, 1, "", new[] { 9, 9, 9 }, new[] { 3f }, 0L, (byte)255, short.MaxValue, 1e300, new[] { "", "" }, new ulong[] { ulong.MaxValue } },
        new object?[] { 12, 0x80000001u, 3, "mage", new[] { 4, 5, 6 }, new[] { -1f, 2f, 4f }, long.MaxValue, (byte)1, (short)0, 0.0, new[] { "x", "y" }, new ulong[] { 5 } },
    };

    /// <summary>
    /// In key order the ids are 5, 0x7FFFFFFF, 0x90000000. Compared as signed numbers, 0x90000000
    /// would be negative and come first, so these rows expose a signed comparison.
    /// </summary>
    public static readonly object?[][] ItemRows =
    {
        new object?[] { 0x90000000u, "Héllo wörld", new short[] { 1, -2, 300 }, new[] { 1f, 2f }, (sbyte)-1, (ushort)65535 },
        new object?[] { 5u, "sword", Array.Empty<short>(), new[] { 0f, -0f }, (sbyte)127, (ushort)1 },
        new object?[] { 0x7FFFFFFFu, "刀", new short[] { short.MinValue }, new[] { 3.5f, -7f }, (sbyte)-128, (ushort)0 },
    };

    public static IReadOnlyDictionary<string, byte[]> BuildFiles(bool scramble = false) =>
        DataSetWriter.Build("Test.dsr", new[] { new DataFileContent(HeroDef, HeroRows), new DataFileContent(ItemDef, ItemRows) }, scramble);

    /// <summary>
    /// Returns a new file system on each call, so a test can replace or remove entries without
    /// touching another test's set.
    /// </summary>
    public static MemoryFileSystem BuildFileSystem(bool scramble = false)
    {
        var fs = new MemoryFileSystem();
        // The writer returns bare file names; the data set document goes to its own path and the
        // others go under BinDir, where opening looks for them.
        foreach (var (name, bytes) in BuildFiles(scramble))
            fs[name == "Test.dsr" ? DataSet : BinDir + "/" + name] = bytes;
        return fs;
    }

    public static IDataCenterLite Open(MemoryFileSystem fs)
    {
        var db = CBaseToolsExporter.CreateBaseToolsLib().CreateDataCenter();
        // Opening must succeed here, with the reported error as the failure message. Tests that
        // expect opening to fail call OpenDataSet themselves.
        Assert.True(db.OpenDataSet(DataSet, BinDir, fs), db.GetLastError());
        return db;
    }

    /// <summary>
    /// Returns the result without asserting, so that tests of damaged files can check for false.
    /// Key templates and comparers pair up by position, one pair for each index of the file.
    /// </summary>
    public static bool LoadHeroes(IDataCenterLite db) =>
        db.LoadData(0, new HeroRow(), new IIndexObj[] { new HeroIdx0(), new HeroIdx1() },
            new IComparer<IIndexObj>[] { new HeroIdx0Cmper(), new HeroIdx1Cmper() });

    public static bool LoadItems(IDataCenterLite db) =>
        db.LoadData(1, new ItemRow(), new IIndexObj[] { new ItemIdx0() }, new IComparer<IIndexObj>[] { new ItemIdx0Cmper() });
}
