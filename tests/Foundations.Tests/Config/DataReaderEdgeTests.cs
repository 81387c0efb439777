/*
 * Tests the low-level readers, the chunk importer and a single data chunk at their limits: byte
 * order, ends of areas, NUL handling, empty arrays, equal keys and files with no records. Readers
 * are built over small hand-written arrays by the Reader helper of DataFileErrorTests. Each read
 * moves the position, so the order of the reads within a test is part of what is checked.
 */
using System.Text;
using basetools.DataCenterLite;
using ContentWriter;
using static Foundations.Tests.Config.DataFileErrorTests;

namespace Foundations.Tests.Config;

public class DataReaderEdgeTests
{
    [Fact]
    public void Readers_honour_byte_order_sign_and_area_bounds()
    {
        // Seven bytes, used up exactly by a 4-byte, a 2-byte and a 1-byte read, so that the next
        // read has to fail.
        var bytes = new byte[] { 0xFF, 0xEE, 0xDD, 0xBB, 0x80, 0x01, 0xFE };
        var be = Reader(bytes, little: false);
        Assert.Equal(0xFFEEDDBBu, be.ReadUINT32());
        // Big-endian 80 01 is 0x8001, or -32767 when signed; the little-endian reader below gets
        // 0x0180 from the same two bytes.
        Assert.Equal(unchecked((short)0x8001), be.ReadINT16());
        Assert.Equal(-2, be.ReadINT8());
        Assert.Equal("已达数据流尾", Assert.Throws<CDataStreamException>(() => be.ReadUINT8()).Message);

        var le = Reader(bytes, little: true);
        Assert.Equal(0xBBDDEEFFu, le.ReadUINT32());
        Assert.Equal(0x0180, le.ReadUINT16());

        // An area of 2 bytes inside the array: a 4-byte read fails although the array has more.
        var part = Reader(bytes, true, 1, 2);
        Assert.Throws<CDataStreamException>(() => part.ReadUINT32());
        // Setting a position before the area is accepted; the error comes only with the next read.
        part.SetPosition(-1);
        Assert.Throws<CDataStreamException>(() => part.ReadUINT8());
        // An area reaching past the array fails every read.
        var past = Reader(bytes, true, 4, 10);
        // Fails although the byte at index 4 exists, because the area claims 10 bytes and only 3
        // remain in the array.
        Assert.Throws<CDataStreamException>(() => past.ReadUINT8());
    }

    [Fact]
    public void Fixed_capacity_texts_take_the_field_or_run_to_the_next_nul()
    {
        var full = Encoding.ASCII.GetBytes("ab\0c\0rest\0");
        var r = Reader(full);
        // The fifth byte is a NUL, so the field is taken whole: the text is the four bytes before
        // it, including the inner NUL, and the position moves by the full 5.
        Assert.Equal("ab\0c", r.ReadSTRING(5));
        Assert.Equal(5, r.GetPosition());

        var r2 = Reader(full);
        Assert.Equal("ab", r2.ReadSTRING(4)); // the field's last byte is 'c', not NUL
        // The text ended at the NUL at index 2, and reading goes on right after it, not at the end
        // of the 4-byte field.
        Assert.Equal(3, r2.GetPosition());

        var r3 = Reader(Encoding.ASCII.GetBytes("abc"));
        Assert.Equal("字符串读取错误, 流数据中未发现结束符", Assert.Throws<CDataStreamException>(() => r3.ReadSTRING(0)).Message);
    }

    [Fact]
    public void Arrays_of_length_zero_and_count_zero()
    {
        // Main area: a dynamic-array offset 0; variable area: count 0, then a lone NUL at its end.
        var main = Reader(new byte[] { 0, 0, 0, 0, 4, 0, 0, 0 });
        var var = Reader(new byte[] { 0, 0, 0, 0, 0 });
        var imp = new CDataChunkImporter(main, var);
        // A fixed count of 0 reads nothing, so the main position stays at 0.
        Assert.Empty(imp.ReadINT32_Array(0));
        Assert.Equal(0, main.GetPosition());
        // A count of -1 means dynamic: the 4-byte offset is taken from the main area, and the
        // count of 0 found there in the variable area gives an empty array.
        Assert.Empty(imp.ReadDOUBLE_Array(-1));
        Assert.Equal(4, main.GetPosition());
        Assert.Equal("", imp.ReadSTRING()); // offset 4: the last byte of the variable area
        // Only -1 stands for dynamic; other negative counts are refused, and so is a count whose
        // bytes cannot fit in the area.
        Assert.Throws<CDataStreamException>(() => imp.ReadINT32_Array(-2));
        Assert.Throws<CDataStreamException>(() => imp.ReadINT32_Array(int.MaxValue));
    }

    private static readonly StructDef KeyRow = new("TKeyed", new[]
    {
        FieldDef.Single("iKey", FieldType.Int32),
        FieldDef.Single("iTag", FieldType.Int32),
    });

    private sealed class KeyedRow : IDataObj
    {
        public int iKey, iTag;
        /// <summary>
        /// Must read in the field order of KeyRow, since the stream carries no field names.
        /// </summary>
        public void Load(IDataChunk p) { iKey = p.ReadINT32(); iTag = p.ReadINT32(); }
        public IDataObj Clone() => new KeyedRow();
    }

    [Fact]
    public void Equal_keys_give_the_entry_the_probe_meets_first_and_empty_files_load()
    {
        var def = new DataFileDef { BinFileName = "k.bytes", Record = KeyRow, Indexes = new[] { new IndexDef("TKeyed_idx0", new[] { "iKey" }) } };
        // The tag is the row's position, so a search result shows which of the equal keys was hit.
        // The keys are already ascending, so index order and row order agree.
        var rows = new[] { 1, 5, 5, 5, 9 }.Select((k, i) => new object?[] { k, i }).ToArray();
        var fs = new MemoryFileSystem();
        fs["k.bytes"] = DataFileWriter.Write(def, rows);
        var chunk = new CDataChunk();
        Assert.True(chunk.Init(0, "k.bytes", fs, true, EN_STRING_ENCODING.enStringEncoding_utf8));
        Assert.True(chunk.LoadDataArea(new KeyedRow(), new IIndexObj[] { new HeroIdx0() }, new IComparer<IIndexObj>[] { new HeroIdx0Cmper() }), chunk.strLastError);
        // lo 0, hi 4: the first probe is entry 2, the third of the three equal keys' rows.
        Assert.Equal(2, ((KeyedRow)chunk.Search(0, new HeroIdx0 { iID = 5 })!).iTag);
        // 6 lies between the stored keys 5 and 9, so the search has to give up and not return a
        // neighbour.
        Assert.Null(chunk.Search(0, new HeroIdx0 { iID = 6 }));

        fs["e.bytes"] = DataFileWriter.Write(new DataFileDef { BinFileName = "e.bytes", Record = KeyRow }, Array.Empty<object?[]>());
        // With no indexes, records or texts, only the fixed 51-byte head remains.
        Assert.Equal(51, fs["e.bytes"].Length);
        var empty = new CDataChunk();
        Assert.True(empty.Init(1, "e.bytes", fs, true, EN_STRING_ENCODING.enStringEncoding_gbk));
        // The file has no index but one template is passed: spare templates are allowed, and a
        // search on that index just finds nothing.
        Assert.True(empty.LoadDataArea(new KeyedRow(), new IIndexObj[] { new HeroIdx0() }, new IComparer<IIndexObj>[] { new HeroIdx0Cmper() }), empty.strLastError);
        Assert.Equal(0, empty.GetRecordNums());
        Assert.Null(empty.Search(0, new HeroIdx0 { iID = 1 }));
        Assert.Null(empty.GetRecordByIndex(0));
    }
}
