/*
 * Checks how a data set document is read: which damages stop it from opening, with which text, and
 * which oddities it tolerates. Most tests build the fixture's document as a tree, edit its nodes
 * through Prop, FileInfo and Struct, write it into a memory file system and open that. OpenCases
 * supplies the failing edits. The remaining tests cover the rules for a document that still opens,
 * errors from LoadData and a data set stored in real folders.
 */
using basetools;
using basetools.DataCenterLite;
using ContentWriter;

namespace Foundations.Tests.Config;

/// <summary>The failures of opening a data set and of loading through it, with their texts.</summary>
public class DataSetErrorTests
{
    /// <summary>
    /// Built anew on each call, because the tests edit the tree in place.
    /// </summary>
    private static DocumentNode FixtureDocument() => DataSetWriter.BuildDocument(new[] { ConfigFixture.HeroDef, ConfigFixture.ItemDef });

    /// <summary>
    /// The accessors go by position, file list first and struct definitions second, so they no
    /// longer work once a case has removed one of the two nodes.
    /// </summary>
    private static DocumentNode FileInfo(DocumentNode root) => root.Children[0];
    private static DocumentNode StructDefine(DocumentNode root) => root.Children[1];
    private static DocumentNode Struct(DocumentNode root, string name) => StructDefine(root).Children.First(c => c.Name == name);

    /// <summary>
    /// Sets a property to exactly one value, dropping earlier entries with that key; null removes
    /// it altogether.
    /// </summary>
    private static void Prop(DocumentNode n, string key, string? value)
    {
        n.Properties.RemoveAll(p => p.Key == key);
        if (value != null)
            n.Properties.Add(new KeyValuePair<string, string>(key, value));
    }

    /// <summary>
    /// Returns the outcome without asserting. alterFiles runs after the edited document has been
    /// stored, so it can also change or remove that document.
    /// </summary>
    private static (bool Ok, string Error) Open(DocumentNode doc, Action<MemoryFileSystem>? alterFiles = null)
    {
        var fs = ConfigFixture.BuildFileSystem();
        fs[ConfigFixture.DataSet] = DocumentWriter.WriteObjectLayout(doc);
        alterFiles?.Invoke(fs);
        var db = CBaseToolsExporter.CreateBaseToolsLib().CreateDataCenter();
        bool ok = db.OpenDataSet(ConfigFixture.DataSet, ConfigFixture.BinDir, fs);
        return (ok, db.GetLastError());
    }

    public static IEnumerable<object[]> OpenCases()
    {
        object[] Case(string expected, Action<DocumentNode> edit, Action<MemoryFileSystem>? files = null) =>
            new object[] { expected, edit, files! };

        yield return Case("数据集文件损坏, 找不到FileInfo结点", d => d.Children.RemoveAt(0));
        yield return Case("数据集文件损坏, 找不到StructDefine结点", d => d.Children.RemoveAt(1));
        // Two files allow only the ids 0 and 1. The 2 at the end of the text is the number of
        // files, which is why the -1 case below shows it as well.
        yield return Case("文件ID异常.  iFileID:2  > 2", d => Prop(FileInfo(d).Children[1], "FILEID", "2"));
        yield return Case("文件ID异常.  iFileID:-1  > 2", d => Prop(FileInfo(d).Children[0], "FILEID", "-1"));
        yield return Case("存在多个ID相同的数据块.  iFileID:0", d => Prop(FileInfo(d).Children[1], "FILEID", "0"));
        yield return Case("bin文件名为NULL", d => Prop(FileInfo(d).Children[1], "BIN_FILE_NAME", null));
        // The document is intact; opening still fails because each listed data file must exist.
        yield return Case("加载数据文件发生错误.  FileID:1   Reason:set/bin/items.bytes文件不存在", _ => { }, fs => fs.Remove(ConfigFixture.ItemPath));
        yield return Case("bin文件名不能离开数据文件目录.  iFileID:1   File:../Test.dsr", d => Prop(FileInfo(d).Children[1], "BIN_FILE_NAME", "../Test.dsr"));
        // Begins in a subfolder and then climbs two levels, so looking only at the start of the
        // name would not catch it.
        yield return Case("bin文件名不能离开数据文件目录.  iFileID:1   File:sub/../../x", d => Prop(FileInfo(d).Children[1], "BIN_FILE_NAME", "sub/../../x"));
        yield return Case("bin文件名不能离开数据文件目录.  iFileID:1   File:/etc/passwd", d => Prop(FileInfo(d).Children[1], "BIN_FILE_NAME", "/etc/passwd"));
        // A backslash must count as a separator on each platform, including those where it is an
        // ordinary character in file names.
        yield return Case("bin文件名不能离开数据文件目录.  iFileID:1   File:..\\x", d => Prop(FileInfo(d).Children[1], "BIN_FILE_NAME", "..\\x"));
        // No slash and no dots, but the drive prefix alone is enough for refusal.
        yield return Case("bin文件名不能离开数据文件目录.  iFileID:1   File:C:x", d => Prop(FileInfo(d).Children[1], "BIN_FILE_NAME", "C:x"));
        // Base types take up names before the document's own structs are read, so a struct called
        // int8 collides even as the first entry.
        yield return Case("int8  定义已经存在", d => StructDefine(d).Children.Insert(0, new DocumentNode("int8")));
        yield return Case("THero  定义已经存在", d => StructDefine(d).Children.Add(new DocumentNode("THero")));
        // The text counts fields from 0, so Children[1], the second field, is reported as field 1.
        yield return Case("THero 结构中, 第1个字段的名称为空", d => Prop(Struct(d, "THero").Children[1], "NAME", null));
        yield return Case("THero.uKind 数据类型异常,  Type:TItem  ", d => Prop(Struct(d, "THero").Children[1], "FIELD_TYPE", "TItem"));
        yield return Case("THero.uKind 数据类型异常,  Type:THero  ", d => Prop(Struct(d, "THero").Children[1], "FIELD_TYPE", "THero"));
        // Renames the second field to the name of the first; the struct refuses the duplicate, and
        // the text shows the type of the field being added, uint.
        yield return Case("THero.iID (uint)无法添加到结构定义中, 请联系开发人员查证.", d => Prop(Struct(d, "THero").Children[1], "NAME", "iID"));
        yield return Case("数据集文件损坏, 数值无法转换: ", d => Prop(FileInfo(d).Children[0], "FILEID", "zero"));
        // Too large for a 32-bit number. FIELD_COUNT has to parse, although its value does not
        // limit how many fields are read.
        yield return Case("数据集文件损坏, 数值无法转换: ", d => Prop(Struct(d, "THero").Children[0], "FIELD_COUNT", "99999999999"));
    }

    [Theory]
    [MemberData(nameof(OpenCases))]
    public void Damaged_data_set_fails_to_open_with_its_text(string expected, Action<DocumentNode> edit, Action<MemoryFileSystem>? files)
    {
        var doc = FixtureDocument();
        edit(doc);
        var (ok, error) = Open(doc, files);
        Assert.False(ok);
        // Expected texts that end in a colon and a space are only prefixes, because the conversion
        // detail after them is not pinned down here.
        if (expected.EndsWith(": ", StringComparison.Ordinal))
            Assert.StartsWith(expected, error);
        else
            Assert.Equal(expected, error);
    }

    [Fact]
    public void Data_set_reading_follows_the_file_list_rules()
    {
        // Ids given as 1 then 0; "INDEX_NAME_1" missing so only index 0 is named; absent
        // "LITTLE_ENDIAN" means little-endian; encoding 2 means UTF-8; a file name in a subfolder.
        var doc = FixtureDocument();
        // After the swap below, files[1] is the hero entry, and the edits that follow apply to it.
        var files = FileInfo(doc).Children;
        (files[0], files[1]) = (files[1], files[0]);
        Prop(files[1], "INDEX_NAME_1", null);
        // Index names are read from 0 upwards until one is missing, so this name after the gap is
        // not picked up.
        Prop(files[1], "INDEX_NAME_2", "THero_idx1");
        Prop(files[1], "LITTLE_ENDIAN", null);
        Prop(files[1], "STR_ENCODING", "2");
        Prop(files[1], "BIN_FILE_NAME", "sub/./heroes.bytes");
        // States one field while twelve are listed; the assert on GetFieldCount below shows that
        // all twelve are still read.
        Prop(Struct(doc, "THero").Children[0], "FIELD_COUNT", "1");

        var fs = ConfigFixture.BuildFileSystem();
        fs[ConfigFixture.DataSet] = DocumentWriter.WriteObjectLayout(doc);
        // The path is used as written, without resolving the dot segment, so the file must be
        // stored under that exact key.
        fs[ConfigFixture.BinDir + "/sub/./heroes.bytes"] = fs[ConfigFixture.HeroPath];
        // Created directly to reach the file and struct managers; Init comes before opening.
        var db = new CDataCenterLite();
        db.Init(new CBaseToolsLib());
        Assert.True(db.OpenDataSet(ConfigFixture.DataSet, ConfigFixture.BinDir, fs), db.GetLastError());

        var info = db.GetFileManager().GetFileInfo(0)!;
        Assert.Equal(new[] { "THero_idx0" }, info.arrIndexStruct);
        Assert.Equal(1, info.iIsLittleEndian);
        Assert.Equal(2, info.iStringEncoding);
        Assert.Equal((uint)ConfigFixture.HeroStruct.Length, info.dwRecordLen);
        Assert.Equal("THero", info.strStructName);
        Assert.Equal("set/bin/sub/./heroes.bytes", db.GetFileManager().GetDataChunk(0)!.DataFile);
        Assert.Equal(ConfigFixture.ItemFile, db.GetFileManager().GetFileInfo(1)!.strBinFileName);
        // Ids outside the file list, above or below, give null and do not throw.
        Assert.Null(db.GetFileManager().GetFileInfo(2));
        Assert.Null(db.GetFileManager().GetDataChunk(-1));

        var hero = db.GetStructManager().GetStructByName("THero")!;
        Assert.False(hero.IsBaseType());
        Assert.Equal(ConfigFixture.HeroStruct.Fields.Count, hero.GetFieldCount());
        // A single field reports a count of 0, not 1; only a fixed array reports its length.
        Assert.Equal(0, hero.GetFieldByName("iID")!.GetCountProperty());
        Assert.Equal(3, hero.GetFieldByName("arrStats")!.GetCountProperty());
        var name = hero.GetFieldByName("strName")!;
        // A text is described as a pointer to int8.
        Assert.True(name.IsPointerType());
        Assert.Equal(EN_DATATYPE_ID.en_DATATYPE_INT8, name.GetFieldTypeElement()!.GetBaseTypeID());
        // A dynamic array points to a generated struct, named after its element type, whose data
        // field in turn points to the elements.
        var rates = hero.GetFieldByName("arrRates")!.GetFieldTypeElement()!;
        Assert.Equal("TFloatArray", rates.GetName());
        Assert.Equal(EN_DATATYPE_ID.en_DATATYPE_FLOAT, rates.GetFieldByName("data")!.GetFieldTypeElement()!.GetBaseTypeID());
        // int32 is an alias that leads to the struct named int; names are case-sensitive, as the
        // next assert shows.
        Assert.Equal("int", db.GetStructManager().GetStructByName("int32")!.GetName());
        Assert.Null(db.GetStructManager().GetStructByName("Int32"));
        Assert.Null(hero.GetFieldByIndex(hero.GetFieldCount()));

        // The UTF-8 reading of a GBK file garbles its Chinese texts but reads the numbers.
        Assert.True(ConfigFixture.LoadHeroes(db), db.GetLastError());
        // Records keep the order of the rows in the file, so index 0 is id 30 although -4 is the
        // lowest key.
        Assert.Equal(30, ((HeroRow)db.GetRecordByIndex(0, 0)!).iID);
    }

    [Fact]
    public void Empty_file_list_opens_with_no_files()
    {
        var doc = FixtureDocument();
        FileInfo(doc).Children.Clear();
        var (ok, error) = Open(doc);
        Assert.True(ok, error);
    }

    [Fact]
    public void Loading_through_the_database_reports_its_texts()
    {
        var db = ConfigFixture.Open(ConfigFixture.BuildFileSystem());
        // An unknown file id is reported as its own error, even though the empty template arrays
        // agree in number.
        Assert.False(db.LoadData(5, new HeroRow(), Array.Empty<IIndexObj>(), Array.Empty<IComparer<IIndexObj>>()));
        Assert.Equal("指定的数据文件不存在, iFileID=5", db.GetLastError());
        Assert.False(db.LoadData(0, new HeroRow(), new IIndexObj[] { new HeroIdx0(), new HeroIdx1() }, new IComparer<IIndexObj>[] { new HeroIdx0Cmper() }));
        Assert.Equal("索引的数量, 和比较器数量不相等, iFileID=0", db.GetLastError());

        var plain = CBaseToolsExporter.CreateBaseToolsLib().CreateDataCenter();
        string missing = Path.Combine(Path.GetTempPath(), "no-such-dir-" + Guid.NewGuid().ToString("N"), "x.dsr");
        // Passing null for the file system makes the data center read from disk.
        Assert.False(plain.OpenDataSet(missing, "", null));
        // Only the start and the end are compared, because the text between the brackets may vary
        // with the platform.
        Assert.StartsWith("读取文件时发生异常(", plain.GetLastError());
        Assert.EndsWith(") .  File:" + missing, plain.GetLastError());
    }

    [Fact]
    public void Data_set_on_plain_files_opens_and_loads()
    {
        string dir = Path.Combine(Path.GetTempPath(), "dsr-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Scrambled on purpose: no flag is passed when opening, so the reader has to recognise
            // the form by itself.
            DataSetWriter.WriteToFolder(Path.Combine(dir, "Test.dsr"), Path.Combine(dir, "bin"),
                new[] { new DataFileContent(ConfigFixture.HeroDef, ConfigFixture.HeroRows), new DataFileContent(ConfigFixture.ItemDef, ConfigFixture.ItemRows) },
                scramble: true);
            var db = CBaseToolsExporter.CreateBaseToolsLib().CreateDataCenter();
            Assert.True(db.OpenDataSet(Path.Combine(dir, "Test.dsr"), Path.Combine(dir, "bin"), null), db.GetLastError());
            Assert.True(ConfigFixture.LoadItems(db), db.GetLastError());
            // The key 0x7FFFFFFF belongs to the third item row; finding it checks the big-endian
            // index and the UTF-8 text together.
            Assert.Equal("刀", ((ItemRow)db.GetRecord(1, 0, new ItemIdx0 { uID = 0x7FFFFFFF })!).strDesc);
        }
        finally
        {
            // Runs even when an assert fails, so no folder is left in the temp directory.
            Directory.Delete(dir, true);
        }
    }
}
