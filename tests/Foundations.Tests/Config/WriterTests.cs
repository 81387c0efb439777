/*
 * Tests the writing side: the exact bytes of a data file in both byte orders, the parsing of text
 * cells into rows, and the refusal of input the format can't hold. The byte test builds the
 * expected file by hand, while the text test sends a parsed row through DataFileWriter and back
 * through CDataChunk. A change to the layout must be made in the writer and the reader together,
 * or these tests fail.
 */
using basetools.DataCenterLite;
using ContentWriter;

namespace Foundations.Tests.Config;

public class WriterTests
{
    [Fact]
    public void Data_file_bytes_follow_the_layout_in_either_byte_order()
    {
        // A record takes 8 bytes here: the 4-byte key and a 4-byte offset, since the array itself
        // lies in the variable area.
        var record = new StructDef("T", new[] { FieldDef.Single("iKey", FieldType.Int32), FieldDef.Dynamic("arr", FieldType.UInt16) });
        var rows = new[] { new object?[] { 2, new ushort[] { 0x0102 } }, new object?[] { -1, Array.Empty<ushort>() } };
        foreach (bool little in new[] { true, false })
        {
            var def = new DataFileDef { BinFileName = "t", Record = record, Indexes = new[] { new IndexDef("T_idx0", new[] { "iKey" }) }, LittleEndian = little };
            byte[] b = DataFileWriter.Write(def, rows);
            // BitConverter uses the byte order of the machine, so these helpers assume a
            // little-endian one and reverse the bytes for the big-endian case.
            byte[] U32(uint v) => little ? BitConverter.GetBytes(v) : BitConverter.GetBytes(v).Reverse().ToArray();
            byte[] U16(ushort v) => little ? BitConverter.GetBytes(v) : BitConverter.GetBytes(v).Reverse().ToArray();

            var expected = new List<byte>();
            expected.AddRange(U32(0xFFEEDDBB));
            expected.AddRange(U32((uint)b.Length));
            expected.AddRange(U16(1));
            expected.AddRange(U32(8));
            expected.AddRange(U32(2));
            // Copied from the output, so the comparison below says nothing about the digest's
            // value; its form is checked at the end.
            expected.AddRange(b[18..51]); // the 32-character digest and its NUL
            // The index entries start at 63: 18 bytes of fields, 33 for the digest with its NUL,
            // and three 4-byte words. The 16 that follows is two entries of 8 bytes, each a key
            // and an offset.
            expected.AddRange(U32(63));
            expected.AddRange(U32(16));
            expected.AddRange(U32(8));
            // Index entries sorted by key: -1 (record 1 at offset 8), then 2 (record 0 at offset 0).
            expected.AddRange(U32(unchecked((uint)-1))); expected.AddRange(U32(8));
            expected.AddRange(U32(2)); expected.AddRange(U32(0));
            // Records: key, then the offset of the counted array in the variable area.
            expected.AddRange(U32(2)); expected.AddRange(U32(0));
            // Offset 6 is where the second array begins: the first takes 4 bytes for its count and
            // 2 for its element, with no padding.
            expected.AddRange(U32(unchecked((uint)-1))); expected.AddRange(U32(6));
            // Variable area: count 1, one element; count 0.
            expected.AddRange(U32(1)); expected.AddRange(U16(0x0102));
            // An empty array still stores its count. The whole file is 63 + 16 + 16 + 10 = 105
            // bytes.
            expected.AddRange(U32(0));

            Assert.Equal(expected.ToArray(), b);
            Assert.Equal(0, b[50]);
            Assert.All(b[18..50], c => Assert.True(char.IsAsciiHexDigitLower((char)c)));
        }
    }

    [Fact]
    public void Text_cells_parse_into_rows_that_read_back()
    {
        var record = new StructDef("TCells", new[]
        {
            FieldDef.Single("uID", FieldType.UInt32),
            FieldDef.Single("strName", FieldType.String),
            FieldDef.Fixed("arrXYZ", FieldType.Int32, 3),
            FieldDef.Dynamic("arrRates", FieldType.Float),
        });
        // One cell per field, with '#' between array elements. Spaces around a number are dropped,
        // while the space inside the string is kept.
        var row = FieldValueText.ParseRow(record, new[] { " 4294967295 ", "名 字", "1#-2#3", "0.5#2" });
        Assert.Equal(uint.MaxValue, row[0]);
        Assert.Equal("名 字", row[1]);
        Assert.Equal(new[] { 1, -2, 3 }, row[2]);
        Assert.Equal(new[] { 0.5f, 2f }, row[3]);
        Assert.Equal(Array.Empty<float>(), FieldValueText.Parse(record.Fields[3], ""));

        // A fixed array needs its full number of elements, so two for a length of 3 fail, whereas
        // the empty cell above is a valid dynamic array. A negative value for an unsigned field
        // also raises FormatException, not OverflowException.
        Assert.Throws<FormatException>(() => FieldValueText.Parse(record.Fields[2], "1#2"));
        Assert.Throws<FormatException>(() => FieldValueText.Parse(record.Fields[0], "-1"));
        Assert.Throws<FormatException>(() => FieldValueText.ParseRow(record, new[] { "1" }));

        var def = new DataFileDef { BinFileName = "c", Record = record, LittleEndian = false };
        var fs = new MemoryFileSystem();
        fs["c"] = DataFileWriter.Write(def, new[] { row });
        var chunk = new CDataChunk();
        Assert.True(chunk.Init(0, "c", fs, false, EN_STRING_ENCODING.enStringEncoding_gbk));
        // The definition has no indexes, so the key and comparer lists are empty and the row is
        // fetched by position. The CellsRow passed in tells the chunk which class to fill.
        Assert.True(chunk.LoadDataArea(new CellsRow(), Array.Empty<IIndexObj>(), Array.Empty<IComparer<IIndexObj>>()), chunk.strLastError);
        var got = (CellsRow)chunk.GetRecordByIndex(0)!;
        Assert.Equal(uint.MaxValue, got.uID);
        Assert.Equal("名 字", got.strName);
        Assert.Equal(new[] { 1, -2, 3 }, got.arrXYZ);
        Assert.Equal(new[] { 0.5f, 2f }, got.arrRates);
    }

    private sealed class CellsRow : IDataObj
    {
        public uint uID;
        public string? strName;
        public int[]? arrXYZ;
        public float[]? arrRates;

        public void Load(IDataChunk p)
        {
            // These reads must follow the field order of the TCells definition above, with the
            // same fixed length of 3.
            uID = p.ReadUINT32();
            strName = p.ReadSTRING();
            arrXYZ = p.ReadINT32_Array(3);
            arrRates = p.ReadFLOAT_Array(-1);
        }

        public IDataObj Clone() => new CellsRow();
    }

    [Fact]
    public void Writer_refuses_what_the_format_can_not_hold()
    {
        var record = new StructDef("T", new[] { FieldDef.Fixed("arr", FieldType.Int32, 2), FieldDef.Single("s", FieldType.String) });
        var def = new DataFileDef { BinFileName = "t", Record = record };
        // Three rows that don't fit the record: a fixed array with one element of two, a string
        // with an embedded NUL, and a row with one value for two fields.
        Assert.Throws<ArgumentException>(() => DataFileWriter.Write(def, new[] { new object?[] { new[] { 1 }, "" } }));
        Assert.Throws<ArgumentException>(() => DataFileWriter.Write(def, new[] { new object?[] { new[] { 1, 2 }, "a\0b" } }));
        Assert.Throws<ArgumentException>(() => DataFileWriter.Write(def, new[] { new object?[] { new[] { 1, 2 } } }));
        // Some limits apply before any row is written: a dynamic array of strings and a repeated
        // field name are refused when the definition is built.
        Assert.Throws<ArgumentException>(() => FieldDef.Dynamic("d", FieldType.String));
        Assert.Throws<ArgumentException>(() => new StructDef("T", new[] { FieldDef.Single("a", FieldType.Int8), FieldDef.Single("a", FieldType.Int8) }));
        // The row list is empty, so it is the file name, which climbs out of its folder, that gets
        // refused.
        Assert.Throws<ArgumentException>(() => DataSetWriter.Build("x.dsr", new[] { new DataFileContent(new DataFileDef { BinFileName = "../t", Record = record }, Array.Empty<object?[]>()) }));
    }
}
