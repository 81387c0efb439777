/*
 * Damages data files in chosen places and checks that loading fails with the exact text for the
 * stage and the reason. HeroFileCases feeds the first test with byte-level mutations of the hero
 * file, located by the offset helpers; the second test runs failures that need their own setup,
 * some directly on a chunk, creator or importer. Reader, TextRow and SingleTextFile build minimal
 * inputs, and Reader also serves DataReaderEdgeTests.
 */
using System.Buffers.Binary;
using basetools;
using basetools.DataCenterLite;
using ContentWriter;

namespace Foundations.Tests.Config;

/// <summary>The load failures of a data file and the texts they report.</summary>
public class DataFileErrorTests
{
    private const string P = ConfigFixture.HeroPath;
    /// <summary>
    /// Each expected text is the stage that failed, the file path and then the reason. The four
    /// prefixes differ only in the stage, so a case also proves how far loading got.
    /// </summary>
    private const string Head = "加载数据块头结构发生异常.  File:" + P + "     Reason:";
    private const string IndexHead = "加载索引头结构发生异常.  File:" + P + "     Reason:";
    private const string IndexData = "加载索引数据发生异常.  File:" + P + "     Reason:";
    private const string RecordData = "加载记录数据发生异常.  File:" + P + "     Reason:";

    private static uint U32(byte[] b, int at) => BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(at));
    private static void SetU32(byte[] b, int at, uint v) => BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(at), v);

    // Offsets in the little-endian hero file.
    private static int IndexAreaStart(byte[] b) => 51 + 12 * BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(8));
    /// <summary>
    /// The index area begins after the 51-byte head and 12 bytes for each index head, at 75 for two
    /// indexes. The data lengths of both indexes, read at 55 and 67, are then added, so this holds
    /// only for a file with exactly two indexes.
    /// </summary>
    private static int RecordStart(byte[] b) => IndexAreaStart(b) + (int)(U32(b, 51 + 4) + U32(b, 51 + 12 + 4));
    /// <summary>
    /// The variable area follows the records: record length at byte 10 times record count at byte
    /// 14. Call it before changing either number, since it reads them from the same array.
    /// </summary>
    private static int VarStart(byte[] b) => RecordStart(b) + (int)(U32(b, 10) * U32(b, 14));

    public static IEnumerable<object[]> HeroFileCases()
    {
        // Wraps an in-place edit as a function that returns the same array. A case that changes
        // the length cannot use it and supplies its own function.
        object[] Case(string name, Action<byte[]> mutate, string expected) =>
            new object[] { name, (Func<byte[], byte[]>)(b => { mutate(b); return b; }), expected };

        yield return Case("magic", b => b[0] ^= 0x01, Head + "文件识别标记错误");
        // 30 bytes end inside the 51-byte head.
        yield return new object[] { "head cut short", (Func<byte[], byte[]>)(b => b[..30]), Head + "已达数据流尾" };
        // 65,535 index heads of 12 bytes would need 786,420 bytes, far more than the file holds.
        yield return Case("index heads beyond the file", b => BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(8), 0xFFFF), IndexHead + "已达数据流尾");
        yield return Case("key length 0 with entries", b => SetU32(b, 51 + 8, 0), IndexData + "已达数据流尾");
        // As a signed 32-bit number this length is -16, so it covers both an oversized and a
        // negative reading.
        yield return Case("index longer than the file", b => SetU32(b, 51 + 4, 0xFFFFFFF0), IndexData + "已达数据流尾");
        yield return Case("record count beyond the file", b => SetU32(b, 14, 0x7FFFFFFF), RecordData + "已达数据流尾");
        // Read as a signed int this count is -1, while the case before it is the largest positive
        // int; both must end in the same text.
        yield return Case("record count beyond int range", b => SetU32(b, 14, 0xFFFFFFFF), RecordData + "已达数据流尾");
        yield return Case("record length 0 with records", b => SetU32(b, 10, 0), RecordData + "已达数据流尾");
        // Byte 12 of the first record holds the offset of strName, which follows three 4-byte
        // numbers.
        yield return Case("text offset outside the variable area", b => SetU32(b, RecordStart(b) + 12, 0xFFFFFF00), RecordData + "已达数据流尾");
        // Byte 28 of the first record holds the offset of arrRates within the variable area, and
        // the element count stands at that offset. All bits set read as -1, which has a text of
        // its own.
        yield return Case("negative dynamic count", b => SetU32(b, VarStart(b) + (int)U32(b, RecordStart(b) + 28), 0xFFFFFFFF), RecordData + "动态数组元素数量异常, iCount:-1");
        // 0x10000000 floats would take 1 GiB, so the count has to be rejected against the bytes
        // that are left.
        yield return Case("dynamic count beyond the file", b => SetU32(b, VarStart(b) + (int)U32(b, RecordStart(b) + 28), 0x10000000), RecordData + "已达数据流尾");
        // Here the offset itself is damaged, to -4, and not the count it points to.
        yield return Case("dynamic offset negative", b => SetU32(b, RecordStart(b) + 28, 0xFFFFFFFC), RecordData + "已达数据流尾");
    }

    [Theory]
    [MemberData(nameof(HeroFileCases))]
    public void Damaged_hero_file_fails_with_the_stage_and_reason(string name, Func<byte[], byte[]> mutate, string expected)
    {
        // The name only labels the case in the test output.
        _ = name;
        var fs = ConfigFixture.BuildFileSystem();
        fs[P] = mutate((byte[])fs[P].Clone());
        // Open asserts success, so none of these damages may be noticed before the data is loaded.
        var db = ConfigFixture.Open(fs);
        Assert.False(ConfigFixture.LoadHeroes(db));
        Assert.Equal(expected, db.GetLastError());
        // A failed first load must leave no partly read records behind.
        Assert.Equal(0, db.GetFileRecordNums(0));
    }

    [Fact]
    public void Other_load_failures_report_their_texts()
    {
        // Each Run makes its own asserts and returns the error text, which the loop at the end
        // compares; the case name appears when they differ.
        var cases = new List<(string Name, Func<string> Run, string Expected)>
        {
            ("file gone after opening", () =>
            {
                var fs = ConfigFixture.BuildFileSystem();
                var db = ConfigFixture.Open(fs);
                // Removed only after opening, because opening already fails when a data file is
                // absent.
                fs.Remove(P);
                Assert.False(ConfigFixture.LoadHeroes(db));
                return db.GetLastError();
            }, "读取文件时发生异常.  File:" + P + "     Reason:"),
            ("more indexes than key templates", () =>
            {
                var db = ConfigFixture.Open(ConfigFixture.BuildFileSystem());
                // One template and one comparer agree in number, so the check for equal counts
                // passes. The failure comes later, when the file's second index, id 1, finds no
                // template.
                Assert.False(db.LoadData(0, new HeroRow(), new IIndexObj[] { new HeroIdx0() }, new IComparer<IIndexObj>[] { new HeroIdx0Cmper() }));
                return db.GetLastError();
            }, IndexData + "数据文件的索引数量超出了键模板数量, iIndexID:1"),
            ("head text without terminator", () =>
            {
                var fs = ConfigFixture.BuildFileSystem();
                var b = fs[P][..51];
                // Fills the head from byte 18 to its end with letters, leaving no NUL for the text
                // there; the slice has already cut off everything after the head.
                b.AsSpan(18).Fill((byte)'a');
                fs[P] = b;
                var db = ConfigFixture.Open(fs);
                Assert.False(ConfigFixture.LoadHeroes(db));
                return db.GetLastError();
            }, Head + "字符串读取错误, 流数据中未发现结束符"),
            ("record text without terminator", () =>
            {
                var (fs, path) = SingleTextFile("abc");
                var b = fs[path];
                // The file's last byte is the NUL that ends its only text, so overwriting it makes
                // the read run to the end of the data.
                b[^1] = (byte)'x';
                var chunk = new CDataChunk();
                Assert.True(chunk.Init(0, path, fs, true, EN_STRING_ENCODING.enStringEncoding_utf8));
                Assert.False(chunk.LoadDataArea(new TextRow(), Array.Empty<IIndexObj>(), Array.Empty<IComparer<IIndexObj>>()));
                return chunk.strLastError;
            }, "加载记录数据发生异常.  File:t.bytes     Reason:字符串读取错误, 流数据中未发现结束符"),
            ("unsupported encoding", () =>
            {
                var chunk = new CDataChunk();
                Assert.False(chunk.Init(0, P, ConfigFixture.BuildFileSystem(), true, EN_STRING_ENCODING.enStringEncoding_max));
                return chunk.strLastError;
            }, "遇到了不支持的字符编码  2"),
            ("file not there", () =>
            {
                var chunk = new CDataChunk();
                Assert.False(chunk.Init(0, "none.bytes", new MemoryFileSystem(), true, EN_STRING_ENCODING.enStringEncoding_gbk));
                return chunk.strLastError;
            }, "none.bytes文件不存在"),
            ("negative record count to the creator", () =>
            {
                var creator = new CCreateDataForInnerChunk();
                creator.Init(new HeroRow(), Array.Empty<IIndexObj>());
                Assert.False(creator.OnCreateDataObject(0, null!, -1));
                return creator.GetLastError();
            }, "数据对象数量异常, iObjNums:-1"),
            ("dynamic text array", () =>
            {
                var r = Reader(new byte[8]);
                // A count of -1 asks for a dynamic array, which texts do not support; they can
                // only be arrays of fixed length.
                var ex = Assert.Throws<CDataStreamException>(() => new CDataChunkImporter(r, Reader(new byte[8])).ReadSTRING_Array(-1));
                return ex.Message;
            }, "动态不支持字符串类型"),
        };

        foreach (var (name, run, expected) in cases)
            Assert.True(expected == run(), name);
    }

    /// <summary>
    /// A negative len means everything from start to the end of the array. A given len is passed on
    /// unchecked, so tests can describe areas that reach past the array.
    /// </summary>
    internal static CStreamReaderBase Reader(byte[] bytes, bool little = true, int start = 0, int len = -1)
    {
        CStreamReaderBase r = little ? new CStreamReader_LittleEndian() : new CStreamReader_BigEndian();
        r.SetStream(bytes, start, len < 0 ? bytes.Length - start : len, CStringEncodings.Utf8);
        return r;
    }

    internal sealed class TextRow : IDataObj
    {
        public string? strText;
        public void Load(IDataChunk p) => strText = p.ReadSTRING();
        /// <summary>
        /// Gives a blank row, not a copy of strText; Load fills it afterwards.
        /// </summary>
        public IDataObj Clone() => new TextRow();
    }

    internal static (MemoryFileSystem Fs, string Path) SingleTextFile(string text)
    {
        var def = new DataFileDef
        {
            BinFileName = "t.bytes",
            Record = new StructDef("TText", new[] { FieldDef.Single("strText", FieldType.String) }),
            Utf8 = true,
        };
        var fs = new MemoryFileSystem();
        fs["t.bytes"] = DataFileWriter.Write(def, new[] { new object?[] { text } });
        return (fs, "t.bytes");
    }
}
