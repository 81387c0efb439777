/*
 * Builds two small data files in memory, opens them through the configuration database and exports
 * them into a table in a Lua state. UnitDef and UnitRows cover the field types, the array forms
 * and two indexes, while NoteDef and NoteRows cover the other byte order and text encoding without
 * an index. A test usually goes from BuildFiles to Open, pushes a target with PushTable, calls
 * ExportDataToLua and lets Lua assertions in Run read the global T. The failure tests damage the
 * target, the data or the document first, then check the error text and that the Lua stack height
 * is unchanged.
 */
using basetools;
using basetools.DataCenterLite;
using ContentWriter;
using Zorv.Script;

namespace Client.Tests.Runtime;

/// <summary>
/// Exports data files through the configuration database into a real Lua state and lets Lua
/// check what the scripts will read.
/// </summary>
public sealed class CExportDataToLuaTests : IDisposable
{
    private const string DataSet = "Scheme.dsr";

    /// <summary>
    /// The order of the fields is the order of the values in UnitRows, so a field added here needs
    /// a value at the same place in each row. The three array forms reach Lua differently: a fixed
    /// array is keyed from 0, a fixed array of one becomes a plain value, and a dynamic array
    /// becomes a table with count and data.
    /// </summary>
    internal static readonly StructDef UnitStruct = new("TUnit", new[]
    {
        FieldDef.Single("iID", FieldType.Int32),
        FieldDef.Single("cTiny", FieldType.Int8),
        FieldDef.Single("sShort", FieldType.Int16),
        FieldDef.Single("lBig", FieldType.Int64),
        FieldDef.Single("byU", FieldType.UInt8),
        FieldDef.Single("wU", FieldType.UInt16),
        FieldDef.Single("uMax", FieldType.UInt32),
        FieldDef.Single("ulHuge", FieldType.UInt64),
        FieldDef.Single("fRate", FieldType.Float),
        FieldDef.Single("dVal", FieldType.Double),
        FieldDef.Single("strName", FieldType.String),
        FieldDef.Fixed("arrStats", FieldType.Int32, 3),
        FieldDef.Fixed("arrNames", FieldType.String, 2),
        FieldDef.Fixed("arrOne", FieldType.Int16, 1),
        FieldDef.Dynamic("arrBig", FieldType.UInt64),
        FieldDef.Dynamic("arrNone", FieldType.Int32),
        FieldDef.Dynamic("arrRates", FieldType.Float),
    });

    // GBK texts, little-endian, two indexes; the rows are not in key order.
    internal static readonly DataFileDef UnitDef = new()
    {
        FileId = 0,
        BinFileName = "units.bytes",
        Record = UnitStruct,
        Indexes = new[] { new IndexDef("TUnit_idx0", new[] { "iID" }), new IndexDef("TUnit_idx1", new[] { "uMax", "sShort" }) },
        LittleEndian = true,
        Utf8 = false,
    };

    /// <summary>
    /// The iID values come as 30, -4, 7, so file order and index order differ: the first index
    /// lists them as -4, 7, 30, and the entry for 30 still points at offset 0 because its record
    /// comes first. The numeric columns hold the limits of their types, which shows a wrong sign or
    /// width at once.
    /// </summary>
    internal static readonly object?[][] UnitRows =
    {
        new object?[] { 30, (sbyte)-5, (short)-300, -(1L << 40), (byte)200, (ushort)65535, 4294967295u, 1UL << 63, 0.5f, -2.25,
            "骑士团长", new[] { 1, 2, 3 }, new[] { "甲", "乙" }, new short[] { 5 }, new ulong[] { 1, 1UL << 40 }, Array.Empty<int>(), new[] { 0.25f } },
        new object?[] { -4, sbyte.MinValue, short.MinValue, long.MinValue, (byte)0, (ushort)0, 0u, 0UL, -1.5f, 1e300,
            "", new[] { -1, 0, int.MaxValue }, new[] { "", "丙" }, new short[] { -1 }, Array.Empty<ulong>(), new[] { 7 }, Array.Empty<float>() },
        new object?[] { 7, sbyte.MaxValue, short.MaxValue, long.MaxValue, (byte)255, (ushort)1, 2147483648u, ulong.MaxValue, 3.0f, 0.0,
            "弓手", new[] { 9, 9, 9 }, new[] { "x", "y" }, new short[] { 0 }, new ulong[] { 2 }, new[] { int.MinValue, 0 }, new[] { 1f, 2f } },
    };

    internal static readonly StructDef NoteStruct = new("TNote", new[]
    {
        FieldDef.Single("uID", FieldType.UInt32),
        FieldDef.Single("strText", FieldType.String),
        FieldDef.Fixed("arrPair", FieldType.Double, 2),
    });

    // UTF-8 texts, big-endian, no index.
    internal static readonly DataFileDef NoteDef = new()
    {
        FileId = 1,
        BinFileName = "notes.bytes",
        Record = NoteStruct,
        LittleEndian = false,
        Utf8 = true,
    };

    /// <summary>
    /// Both texts contain characters outside ASCII, so reading them with the wrong encoding would
    /// change them.
    /// </summary>
    internal static readonly object?[][] NoteRows =
    {
        new object?[] { 1u, "Héllo wörld", new[] { 0.5, -0.5 } },
        new object?[] { 2u, "中文 ✓", new[] { 1.0, 2.0 } },
    };

    private readonly LuaEnv m_env = new();
    /// <summary>
    /// Wraps the state that m_env owns, so it must not be used after Dispose.
    /// </summary>
    private readonly LuaInstance m_lua;

    public CExportDataToLuaTests() => m_lua = new LuaInstance(m_env.State);

    public void Dispose() => m_env.Dispose();

    /// <summary>
    /// An edit changes only the document that describes the files. The data files stay as written
    /// from the unedited definitions, which lets a test make description and data disagree.
    /// </summary>
    internal static IReadOnlyDictionary<string, byte[]> BuildFiles(Action<DocumentNode>? editDocument = null)
    {
        // Copied into a dictionary of its own so that the document entry can be replaced below.
        var files = new Dictionary<string, byte[]>(DataSetWriter.Build(DataSet, new[]
        {
            new DataFileContent(UnitDef, UnitRows), new DataFileContent(NoteDef, NoteRows),
        }));
        if (editDocument is not null)
        {
            DocumentNode doc = DataSetWriter.BuildDocument(new[] { UnitDef, NoteDef });
            editDocument(doc);
            files[DataSet] = DocumentWriter.WriteObjectLayout(doc);
        }
        return files;
    }

    internal static IDataCenterLite Open(IReadOnlyDictionary<string, byte[]> files)
    {
        IDataCenterLite db = CBaseToolsExporter.CreateBaseToolsLib().CreateDataCenter();
        // The database's own error is the assertion message, so a failed open says why.
        Assert.True(db.OpenDataSet(DataSet, "", new MemoryFileSystem(files)), db.GetLastError());
        return db;
    }

    private void Run(string strCode)
    {
        // The height is compared with the one at entry, not with zero, so a check may run while a
        // target or other values lie on the stack.
        int iTop = m_lua.lua_gettop();
        bool bOk = m_env.DoString(strCode, "=check", out string? strError);
        Assert.True(bOk, strError);
        Assert.Equal(iTop, m_lua.lua_gettop());
    }

    /// <summary>Runs Lua code that leaves one table on the stack (the export target).</summary>
    private void PushTable(string strCode)
    {
        // Load leaves the compiled chunk on the stack, and the call with no arguments and one
        // result replaces it with the table the chunk returns.
        Assert.True(m_env.Load(System.Text.Encoding.UTF8.GetBytes(strCode), "=target", out string? strError), strError);
        Assert.True(m_env.PCall(0, 1, out strError), strError);
        Assert.True(m_lua.lua_istable(-1));
    }

    [Fact]
    public void Exported_files_have_the_table_layout_the_scripts_read()
    {
        IDataCenterLite db = Open(BuildFiles());
        // Values below the target show that -1 is made absolute once and nothing else is touched.
        m_lua.lua_pushnumber(11);
        // After this push and the target, the table sits at index 3, above a number and a string.
        m_lua.lua_pushstring("below");
        PushTable("T = {} return T");
        int iTop = m_lua.lua_gettop();
        // File id -1 exports both files, so T[0] and T[1] are filled; an id of 0 or more picks one
        // file.
        Assert.True(db.ExportDataToLua(m_lua, -1, -1), db.GetLastError());
        Assert.Equal(iTop, m_lua.lua_gettop());
        Assert.True(m_lua.lua_istable(-1));
        // The table survives the clearing because the chunk also stored it in the global T.
        m_lua.lua_settop(0);

        // A record's offset is its position in the file times this length: 0 for the first record,
        // two lengths for the third.
        int iLen = UnitStruct.Length;
        // Numbers arrive as Lua floats, so the 64-bit limits are compared after rounding:
        // long.MaxValue reads as 2^63 and ulong.MaxValue as 2^64. The name of four Chinese
        // characters must measure 12 bytes, three for each in UTF-8, where GBK would give 8. The
        // indexes are keyed from 0, but their entries and the records start at 1.
        Run($$"""
            local u = T[0]
            assert(type(u) == "table" and u.iRecordLen == {{iLen}})
            -- index k keyed from 0, entries from 1, in the file's (sorted) order
            local i0, i1 = u[1][0], u[1][1]
            assert(#i0 == 3 and i0[1].iID == -4 and i0[2].iID == 7 and i0[3].iID == 30)
            assert(i0[1].__dataarea_offset__ == {{iLen}} and i0[3].__dataarea_offset__ == 0)
            assert(#i1 == 3 and i1[1].uMax == 0 and i1[2].uMax == 2147483648 and i1[3].uMax == 4294967295)
            assert(i1[3].sShort == -300 and i1[2].__dataarea_offset__ == {{2 * iLen}})
            assert(u[1][2] == nil and u[1][-1] == nil)
            -- records keyed 1 to m in file order
            local r = u[2]
            assert(#r == 3 and r[0] == nil and r[4] == nil)
            local a = r[1]
            assert(a.iID == 30 and a.cTiny == -5 and a.sShort == -300 and a.lBig == -(2^40))
            assert(a.byU == 200 and a.wU == 65535)
            assert(a.uMax == 4294967295 and a.uMax > 0, "uint32 stays unsigned: " .. a.uMax)
            assert(a.ulHuge == 2^63 and a.fRate == 0.5 and a.dVal == -2.25)
            assert(a.strName == "骑士团长" and #a.strName == 12, "GBK text arrives as UTF-8")
            assert(a.arrStats[0] == 1 and a.arrStats[1] == 2 and a.arrStats[2] == 3 and a.arrStats[3] == nil)
            assert(a.arrNames[0] == "甲" and a.arrNames[1] == "乙")
            assert(a.arrOne == 5, "a fixed array of one is a single value")
            assert(a.arrBig.count == 2 and a.arrBig.data[0] == 1 and a.arrBig.data[1] == 2^40 and a.arrBig.data[2] == nil)
            assert(a.arrNone.count == 0 and next(a.arrNone.data) == nil)
            assert(a.arrRates.count == 1 and a.arrRates.data[0] == 0.25)
            local b = r[2]
            assert(b.iID == -4 and b.cTiny == -128 and b.sShort == -32768 and b.lBig == -(2^63))
            assert(b.uMax == 0 and b.ulHuge == 0 and b.dVal == 1e300 and b.strName == "")
            assert(b.arrStats[2] == 2147483647 and b.arrNames[0] == "" and b.arrNames[1] == "丙" and b.arrOne == -1)
            assert(b.arrBig.count == 0 and b.arrNone.count == 1 and b.arrNone.data[0] == 7)
            local c = r[3]
            assert(c.cTiny == 127 and c.sShort == 32767 and c.lBig == 2^63 and c.byU == 255)
            assert(c.uMax == 2147483648 and c.ulHuge == 2^64 and c.fRate == 3 and c.strName == "弓手")
            assert(c.arrNone.count == 2 and c.arrNone.data[0] == -2147483648 and c.arrNone.data[1] == 0)
            -- every number is a Lua float
            assert(math.type(a.iID) == "float" and math.type(u.iRecordLen) == "float")
            -- a UTF-8, big-endian file without indexes still gets an empty index area
            local n = T[1]
            assert(type(n[1]) == "table" and next(n[1]) == nil and n.iRecordLen == {{NoteStruct.Length}})
            assert(#n[2] == 2 and n[2][1].uID == 1 and n[2][1].strText == "Héllo wörld" and n[2][2].strText == "中文 ✓")
            assert(n[2][1].arrPair[0] == 0.5 and n[2][1].arrPair[1] == -0.5)
            """);
    }

    [Fact]
    public void Exporting_again_overwrites_entries_by_key_and_keeps_the_rest()
    {
        IDataCenterLite db = Open(BuildFiles());
        // The target already holds a stale record 1, a record 4 that the file does not have, an
        // entry 9 in index 0 and a foreign key. Only record 1 collides with exported data, so the
        // other three must survive.
        PushTable("""
            T = { [0] = { [1] = { [0] = { [9] = "entry kept" } }, [2] = { [1] = "old", [4] = "record kept" }, extra = "kept" } }
            return T
            """);
        Assert.True(db.ExportDataToLua(m_lua, -1, 0), db.GetLastError());
        // The table is the only value on the stack, so index 1 names the same target as -1. The
        // second export meets entries written by the first and must overwrite them.
        Assert.True(db.ExportDataToLua(m_lua, 1, 0), db.GetLastError());
        m_lua.lua_settop(0);
        Run("""
            local u = T[0]
            assert(u[2][1].iID == 30 and u[2][4] == "record kept" and u.extra == "kept")
            assert(u[1][0][1].iID == -4 and u[1][0][9] == "entry kept")
            assert(T[1] == nil, "only file 0 was asked for")
            """);
    }

    /// <summary>
    /// Each target is a Lua chunk that stores the table in T, and the test appends the return. The
    /// first four rows put a non-table where the export needs a table, at the file, the record
    /// area, the index area and a single index. The file ids are strings and are parsed in the
    /// test.
    /// </summary>
    public static TheoryData<string, string, string> Failures => new()
    {
        // target, file id, text the export fails with
        { "T = { [0] = 5 }", "0", "创建文件时校验失败, 栈顶对象类型不是table" },
        { "T = { [0] = { [1] = {}, [2] = 'no table' } }", "0", "__PushDataArea失败, 栈顶对象类型不是table" },
        { "T = { [0] = { [1] = 'no table', [2] = {} } }", "0", "__PushIndicesArea失败, 栈顶对象类型不是table" },
        { "T = { [0] = { [1] = { [1] = 3 }, [2] = {} } }", "0", "__PushIndicesArea失败, 栈顶对象类型不是table" },
        // A table that refuses writes or reads: the protected operation's failure ends the export.
        { "T = { [0] = { [1] = {}, [2] = setmetatable({}, { __newindex = function() error('records locked') end }) } }", "0", "records locked" },
        { "T = setmetatable({}, { __index = function(t, k) error('no read of ' .. k) end })", "1", "no read of 1" },
        { "T = setmetatable({}, { __newindex = function() error('no new file') end })", "1", "no new file" },
        { "T = { [1] = setmetatable({ [1] = {}, [2] = {} }, { __newindex = function() error('no length') end }) }", "1", "no length" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_export_reports_why_and_leaves_the_stack_as_it_was(string strTarget, string strFileId, string strError)
    {
        IDataCenterLite db = Open(BuildFiles());
        // A value under the target, so that popping too much would show in the height.
        m_lua.lua_pushstring("below");
        PushTable(strTarget + " return T");
        int iTop = m_lua.lua_gettop();
        Assert.False(db.ExportDataToLua(m_lua, -1, int.Parse(strFileId)));
        // Only part of the message is compared, since Lua puts its own position in front of errors
        // raised by a script.
        Assert.Contains(strError, db.GetLastError());
        Assert.Equal(iTop, m_lua.lua_gettop());
        // Height alone would not show that the target was swapped for something else, so the top
        // must still be a table.
        Assert.True(m_lua.lua_istable(-1));
        // The state stays usable.
        Run("assert(1 + 1 == 2)");
    }

    [Fact]
    public void A_read_failure_inside_a_record_leaves_the_stack_as_it_was()
    {
        var files = new Dictionary<string, byte[]>(BuildFiles());
        // The array is cloned before it is changed, because copying the dictionary copies only
        // references to the arrays.
        byte[] notes = (byte[])files["notes.bytes"].Clone();
        // The first record's text offset (after its uint32 id, no index area) points far past the variable area.
        int iTextOffset = DataFileWriter.HEAD_SIZE + 4;
        // The notes file is big-endian, so the first byte of the offset is the most significant
        // and changing this one is enough. With 0x7F the top bit stays clear, so the offset is
        // huge but not negative.
        notes[iTextOffset] = 0x7F;
        files["notes.bytes"] = notes;
        IDataCenterLite db = Open(files);
        PushTable("T = {} return T");
        int iTop = m_lua.lua_gettop();
        Assert.False(db.ExportDataToLua(m_lua, -1, 1));
        // Both layers must show in the error: the stream's end-of-data message and the exporter's
        // message about loading a record.
        Assert.Contains("已达数据流尾", db.GetLastError());
        Assert.Contains("加载记录数据发生异常", db.GetLastError());
        Assert.Equal(iTop, m_lua.lua_gettop());
    }

    [Fact]
    public void A_struct_with_a_field_that_has_no_lua_form_exports_no_entry_of_its_area()
    {
        // The record's int8 field declared as the base type data.
        IReadOnlyDictionary<string, byte[]> files = BuildFiles(doc =>
        {
            // Walks the document from StructDefine to the TUnit node, then to the field whose NAME
            // property is cTiny. Single makes the test stop here if the layout of the document
            // changes.
            DocumentNode unit = doc.Children.Single(c => c.Name == "StructDefine").Children.Single(c => c.Name == "TUnit");
            DocumentNode tiny = unit.Children.Single(f => f.Properties.Any(p => p.Key == "NAME" && p.Value == "cTiny"));
            int i = tiny.Properties.FindIndex(p => p.Key == "FIELD_TYPE");
            // Replaced at the same position, so the other properties keep their order.
            tiny.Properties[i] = new("FIELD_TYPE", "data");
        });
        IDataCenterLite db = Open(files);
        PushTable("T = {} return T");
        int iTop = m_lua.lua_gettop();
        Assert.False(db.ExportDataToLua(m_lua, -1, 0));
        // The whole message is compared, including the type the exporter derived from the changed
        // declaration.
        Assert.Equal("__SelectMethod 类型发生未预期情况. 发现非基础类型的动态数组 pFieldType=byte []", db.GetLastError());
        Assert.Equal(iTop, m_lua.lua_gettop());
        m_lua.lua_settop(0);
        // The indexes came first and are there; of the record area nothing was written.
        Run("assert(#T[0][1][0] == 3 and #T[0][1][1] == 3 and next(T[0][2]) == nil and T[0].iRecordLen ~= nil)");
    }

    [Fact]
    public void The_creator_reports_unknown_files_indexes_and_structs()
    {
        IDataCenterLite db = Open(BuildFiles());
        var dc = (CDataCenterLite)db;
        PushTable("T = {} return T");
        int iTop = m_lua.lua_gettop();
        // The exporter is driven directly, without ExportDataToLua, so that ids can be passed
        // which the database would not produce from its own files.
        var exporter = new CExportDataToLua(dc.GetStructManager(), dc.GetFileManager(), m_lua, -1);
        // Both readers hold no bytes. The expected errors speak of missing configuration and not
        // of the end of a stream, so the lookups have to fail before anything is read.
        var empty = new CDataChunkImporter(EmptyReader(), EmptyReader());

        Assert.False(exporter.OnCreateDataObject(5, empty, 0));
        Assert.Equal("5 号文件对应的配置信息不存在, 请检查文件ID是否正确. ", exporter.GetLastError());
        Assert.False(exporter.OnCreateIndexObject(9, 0, empty, 0));
        Assert.Equal("9 号文件对应的配置信息不存在, 请检查文件ID是否正确. ", exporter.GetLastError());
        // File 1 is known but has no index, so even index 0 is missing.
        Assert.False(exporter.OnCreateIndexObject(1, 0, empty, 0));
        Assert.Equal("1 号文件对应的不存在0号索引, 请检查数据文件的索引项.  file:notes.bytes", exporter.GetLastError());
        // File 0 has indexes 0 and 1, which makes 2 the first number out of range.
        Assert.False(exporter.OnCreateIndexObject(0, 2, empty, 0));
        Assert.Equal("0 号文件对应的不存在2号索引, 请检查数据文件的索引项.  file:units.bytes", exporter.GetLastError());
        // Changes the file's entry in the open database, which the exporter reads as well. It
        // comes last because file 1 cannot find its struct from here on.
        dc.GetFileManager().GetFileInfo(1)!.strStructName = "TMissing";
        Assert.False(exporter.OnCreateDataObject(1, empty, 0));
        Assert.Equal("1 号文件对应的结构定义TMissing不存在. ", exporter.GetLastError());
        // One check covers all five failed calls: none may leave a value behind.
        Assert.Equal(iTop, m_lua.lua_gettop());
    }

    /// <summary>
    /// A reader over zero bytes, for calls that need an importer but must fail before reading from
    /// it.
    /// </summary>
    private static CStreamReaderBase EmptyReader()
    {
        var r = new CStreamReader_LittleEndian();
        r.SetStream(Array.Empty<byte>(), 0, 0, CStringEncodings.Utf8);
        return r;
    }
}
