/*
 * Serialises rows into one binary data file held in memory. Write encodes the records first, then
 * one sorted block per index, and assembles the file last, because the head needs the sizes and a
 * hash of what came before. AreaWriter encodes the values and ByteBuffer collects the bytes.
 * Records and indexes share a single AreaWriter, and so one variable area: fixed-size entries hold
 * offsets into it, counted from its start, for texts and counted arrays.
 */
using System.Buffers.Binary;
using System.Collections;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using basetools;

namespace ContentWriter;

/// <summary>
/// Writes a data file: head, index heads, index area, record area and variable area, every
/// number in the file's byte order. Rows hold one value per record field, in field order:
/// numbers (any convertible), texts, and arrays (any non-text sequence) for array fields.
/// </summary>
public static class DataFileWriter
{
    public const uint MAGIC = 0xFFEEDDBB;
    /// <summary>
    /// Must equal what Write emits ahead of the index heads: 4 + 4 + 2 + 4 + 4 bytes of numbers, 32
    /// hash characters and a closing zero make 51. Offsets are computed from it, so a new head
    /// field must be added here too.
    /// </summary>
    public const int HEAD_SIZE = 51;
    /// <summary>
    /// Three 32-bit numbers: the block's offset in the file, its length and its key length.
    /// </summary>
    public const int INDEX_HEAD_SIZE = 12;

    public static byte[] Write(DataFileDef def, IEnumerable<object?[]> rows)
    {
        var record = def.Record;
        // Listed once, because the rows are read again by number when the index keys are
        // collected.
        var rowList = rows.ToList();
        int recordLen = record.Length;
        var enc = def.Utf8 ? CStringEncodings.Utf8 : (CStringEncodings.Gbk ?? throw new InvalidOperationException("no GBK encoding"));
        var w = new AreaWriter(def.LittleEndian, enc);

        var records = new ByteBuffer();
        for (int r = 0; r < rowList.Count; r++)
        {
            var row = rowList[r];
            if (row.Length != record.Fields.Count)
                throw new ArgumentException($"{def.BinFileName}: row {r} has {row.Length} values for {record.Fields.Count} fields");
            int before = records.Length;
            for (int f = 0; f < row.Length; f++)
                w.WriteField(records, record.Fields[f], row[f], $"{def.BinFileName} row {r}");
            // Index entries find a record by row number times record length, so a single record of
            // another size would shift the ones after it.
            if (records.Length - before != recordLen)
                throw new InvalidOperationException("record length mismatch");
        }

        var indexHeads = new List<(uint Len, uint KeyLen)>();
        var indexArea = new ByteBuffer();
        foreach (var idx in def.Indexes)
        {
            var keyStruct = idx.KeyStruct(record);
            // Key fields are looked up as column positions in the record, so a key takes its
            // values straight from the row.
            var keyCols = idx.KeyFields.Select(record.IndexOf).ToArray();
            var keyDefs = keyCols.Select(c => record.Fields[c]).ToArray();
            var order = Enumerable.Range(0, rowList.Count)
                .Select(r => (Row: r, Key: keyCols.Select(c => rowList[r][c]).ToArray()))
                .ToList();
            // An index may bring its own order, which has to agree with the one its reader
            // searches by; without one, the keys are compared field by field.
            var cmp = idx.Order ?? ((a, b) => CompareKeys(keyDefs, a, b));
            // Stable: equal keys keep record order.
            var sorted = order.OrderBy(x => x, Comparer<(int Row, object?[] Key)>.Create((a, b) =>
            {
                int c = cmp(a.Key, b.Key);
                return c != 0 ? c : a.Row.CompareTo(b.Row);
            })).ToList();

            int start = indexArea.Length;
            foreach (var (row, key) in sorted)
            {
                for (int k = 0; k < keyDefs.Length; k++)
                    w.WriteField(indexArea, keyDefs[k], key[k], $"{def.BinFileName} index {idx.StructName}");
                // Each entry ends with its record's byte offset, counted from the start of the
                // record area: row 3 with 20-byte records gives 60. Texts in the key were already
                // stored with the records, so they reuse those offsets.
                w.WriteScalar(indexArea, FieldType.UInt32, (uint)(row * recordLen));
            }
            indexHeads.Add(((uint)(indexArea.Length - start), (uint)keyStruct.Length));
        }

        var file = new ByteBuffer();
        // With two indexes the index area starts at 51 + 2 × 12 = 75.
        int indexStart = HEAD_SIZE + INDEX_HEAD_SIZE * indexHeads.Count;
        int total = indexStart + indexArea.Length + records.Length + w.Var.Length;
        w.WriteScalar(file, FieldType.UInt32, MAGIC);
        w.WriteScalar(file, FieldType.UInt32, (uint)total);
        w.WriteScalar(file, FieldType.UInt16, (ushort)indexHeads.Count);
        w.WriteScalar(file, FieldType.UInt32, (uint)recordLen);
        w.WriteScalar(file, FieldType.UInt32, (uint)rowList.Count);
        // The hash covers the records followed by the variable area, not the head or the index
        // blocks. It has to wait until the index loop is done, as writing keys can still add to
        // the variable area.
        var md5 = Convert.ToHexStringLower(MD5.HashData(records.ToArray().Concat(w.Var.ToArray()).ToArray()));
        file.Append(Encoding.ASCII.GetBytes(md5));
        file.Append(0);

        // Block offsets count from the start of the file. With a start of 75 and blocks of 40 and
        // 24 bytes, the heads hold 75 and 115; an empty block has length 0 and shares its offset
        // with the next.
        int at = indexStart;
        foreach (var (len, keyLen) in indexHeads)
        {
            w.WriteScalar(file, FieldType.UInt32, (uint)at);
            w.WriteScalar(file, FieldType.UInt32, len);
            w.WriteScalar(file, FieldType.UInt32, keyLen);
            at += (int)len;
        }
        // The sequence of these three must match the sums above, where the index area directly
        // follows the heads.
        file.Append(indexArea);
        file.Append(records);
        file.Append(w.Var);
        return file.ToArray();
    }

    /// <summary>Key values field by field: signed, unsigned and floating numbers by value, texts ordinally.</summary>
    public static int CompareKeys(IReadOnlyList<FieldDef> keyDefs, object?[] a, object?[] b)
    {
        // The first field that differs decides; later ones count only between equal predecessors.
        for (int i = 0; i < keyDefs.Count; i++)
        {
            int c = CompareValue(keyDefs[i].Type, a[i], b[i]);
            if (c != 0)
                return c;
        }
        return 0;
    }

    /// <summary>
    /// Signed and unsigned types are widened separately, since a large UInt64 doesn't fit a signed
    /// 64-bit number. Null compares as 0 or as empty text, in line with what is written for it.
    /// </summary>
    public static int CompareValue(FieldType t, object? a, object? b)
    {
        var inv = CultureInfo.InvariantCulture;
        return t switch
        {
            FieldType.Int8 or FieldType.Int16 or FieldType.Int32 or FieldType.Int64 =>
                Convert.ToInt64(a, inv).CompareTo(Convert.ToInt64(b, inv)),
            FieldType.UInt8 or FieldType.UInt16 or FieldType.UInt32 or FieldType.UInt64 =>
                Convert.ToUInt64(a, inv).CompareTo(Convert.ToUInt64(b, inv)),
            FieldType.Float or FieldType.Double => Convert.ToDouble(a, inv).CompareTo(Convert.ToDouble(b, inv)),
            _ => string.CompareOrdinal(a as string ?? string.Empty, b as string ?? string.Empty),
        };
    }

    internal sealed class ByteBuffer
    {
        private byte[] m_arr = new byte[256];
        public int Length { get; private set; }

        /// <summary>
        /// Reserves n bytes at the end and returns them for the caller to fill at once: a later
        /// call may move the data to a new array, leaving the old span detached. Capacity doubles
        /// or grows to the exact need if that is more: with 250 of 256 bytes used, 10 more give
        /// 512, and 400 more give 650.
        /// </summary>
        public Span<byte> Grow(int n)
        {
            if (Length + n > m_arr.Length)
                Array.Resize(ref m_arr, Math.Max(m_arr.Length * 2, Length + n));
            var s = m_arr.AsSpan(Length, n);
            Length += n;
            return s;
        }

        public void Append(byte b) => Grow(1)[0] = b;
        public void Append(ReadOnlySpan<byte> bytes) => bytes.CopyTo(Grow(bytes.Length));
        /// <summary>
        /// Copies the used part only; the spare capacity behind it must not reach the file.
        /// </summary>
        public void Append(ByteBuffer other) => Append(other.m_arr.AsSpan(0, other.Length));
        public byte[] ToArray() => m_arr.AsSpan(0, Length).ToArray();
    }

    /// <summary>Encodes fields into a main area and appends texts and counted arrays to the shared variable area.</summary>
    internal sealed class AreaWriter
    {
        private readonly bool m_bLittle;
        private readonly Encoding m_enc;
        /// <summary>
        /// Offset in the variable area of each text already stored, so that a repeated text takes
        /// its bytes only once per file.
        /// </summary>
        private readonly Dictionary<string, uint> m_mapStrings = new(StringComparer.Ordinal);
        public ByteBuffer Var { get; } = new();

        public AreaWriter(bool bLittle, Encoding enc)
        {
            m_bLittle = bLittle;
            m_enc = enc;
        }

        /// <summary>
        /// Three shapes: a single value goes into the main area, a dynamic array leaves only an
        /// offset there, and a fixed array is written in place with no count. Main-area sizes thus
        /// never depend on the data.
        /// </summary>
        public void WriteField(ByteBuffer main, FieldDef f, object? value, string where)
        {
            if (f.Count == 0)
            {
                WriteElement(main, f.Type, value);
                return;
            }

            var items = ToList(value, $"{where}, field {f.Name}");
            if (f.IsDynamic)
            {
                // The offset is taken before the count is written, so it points at the count. The
                // integers 7 and 8, written when the variable area is 20 bytes long, put 20 in the
                // main area and 2, 7, 8 in the variable one, which grows to 32. Unlike texts,
                // equal arrays are stored again.
                WriteScalar(main, FieldType.Int32, Var.Length);
                WriteScalar(Var, FieldType.Int32, items.Count);
                foreach (var item in items)
                    WriteElement(Var, f.Type, item);
                return;
            }

            if (items.Count != f.Count)
                throw new ArgumentException($"{where}, field {f.Name}: {items.Count} elements for a fixed array of {f.Count}");
            foreach (var item in items)
                WriteElement(main, f.Type, item);
        }

        private static List<object?> ToList(object? value, string where)
        {
            // Null counts as no elements: a dynamic array then gets count 0, while a fixed one
            // fails the caller's length check.
            if (value is null)
                return new List<object?>();
            // A string is itself a sequence of characters, so it must be refused by name or it
            // would be split up.
            if (value is string || value is not IEnumerable e)
                throw new ArgumentException($"{where}: an array field needs a sequence of values");
            var list = new List<object?>();
            foreach (var x in e)
                list.Add(x);
            return list;
        }

        private void WriteElement(ByteBuffer main, FieldType t, object? value)
        {
            if (t == FieldType.String)
            {
                // Values that aren't strings are formatted with the invariant culture, so 1.5
                // gives "1.5" on any machine.
                WriteScalar(main, FieldType.UInt32, StringOffset(value as string ?? Convert.ToString(value, CultureInfo.InvariantCulture) ?? string.Empty));
                return;
            }
            WriteScalar(main, t, value);
        }

        private uint StringOffset(string text)
        {
            if (m_mapStrings.TryGetValue(text, out var at))
                return at;
            at = (uint)Var.Length;
            var bytes = m_enc.GetBytes(text);
            // Texts end at a zero byte, so one inside would cut the text short for a reader. The
            // test comes before the append, and a refused text leaves the area unchanged.
            if (Array.IndexOf(bytes, (byte)0) >= 0)
                throw new ArgumentException("a text can't hold a NUL character");
            Var.Append(bytes);
            Var.Append(0);
            m_mapStrings.Add(text, at);
            return at;
        }

        public void WriteScalar(ByteBuffer dst, FieldType t, object? value)
        {
            var inv = CultureInfo.InvariantCulture;
            // Null is written as zero of the field's type.
            value ??= 0;
            switch (t)
            {
                // Convert does the range check and throws OverflowException, for example for 200
                // in an Int8. The unchecked casts, here and below, only reinterpret the bits: -1
                // becomes the byte 0xFF.
                case FieldType.Int8: dst.Append(unchecked((byte)Convert.ToSByte(value, inv))); break;
                case FieldType.UInt8: dst.Append(Convert.ToByte(value, inv)); break;
                case FieldType.Int16: U16(dst, unchecked((ushort)Convert.ToInt16(value, inv))); break;
                case FieldType.UInt16: U16(dst, Convert.ToUInt16(value, inv)); break;
                case FieldType.Int32: U32(dst, unchecked((uint)Convert.ToInt32(value, inv))); break;
                case FieldType.UInt32: U32(dst, Convert.ToUInt32(value, inv)); break;
                case FieldType.Int64: U64(dst, unchecked((ulong)Convert.ToInt64(value, inv))); break;
                case FieldType.UInt64: U64(dst, Convert.ToUInt64(value, inv)); break;
                case FieldType.Float: U32(dst, BitConverter.SingleToUInt32Bits(Convert.ToSingle(value, inv))); break;
                case FieldType.Double: U64(dst, BitConverter.DoubleToUInt64Bits(Convert.ToDouble(value, inv))); break;
                default: throw new ArgumentException("a text is not a scalar");
            }
        }

        private void U16(ByteBuffer dst, ushort v)
        {
            // Byte order is applied in these three helpers alone: 0x1234 is stored as 34 12 when
            // little-endian and 12 34 otherwise.
            var s = dst.Grow(2);
            if (m_bLittle) BinaryPrimitives.WriteUInt16LittleEndian(s, v); else BinaryPrimitives.WriteUInt16BigEndian(s, v);
        }

        private void U32(ByteBuffer dst, uint v)
        {
            var s = dst.Grow(4);
            if (m_bLittle) BinaryPrimitives.WriteUInt32LittleEndian(s, v); else BinaryPrimitives.WriteUInt32BigEndian(s, v);
        }

        private void U64(ByteBuffer dst, ulong v)
        {
            var s = dst.Grow(8);
            if (m_bLittle) BinaryPrimitives.WriteUInt64LittleEndian(s, v); else BinaryPrimitives.WriteUInt64BigEndian(s, v);
        }
    }
}
