/*
 * Describes one index of a table as an ordered list of typed key fields plus the place of the
 * record offset. The constructor binds the offset, then chained Int and UInt calls append the
 * fields, and CfgTable.Index checks the result against the row layout. Load and Compare walk the
 * same list, so one declaration fixes both the entry format and the sort order. NewKey and
 * NewComparer make the objects that are handed to the database.
 */
using System.Runtime.CompilerServices;
using basetools.DataCenterLite;

namespace SchemeTables;

/// <summary>
/// The layout of a key class: its int or uint key fields in key order, then the record offset.
/// It reads entries and compares keys (int signed, uint unsigned, the first differing field
/// decides; the offset never takes part).
/// </summary>
public sealed class CfgKey<TKey, TCmp> : ICfgKey
    where TKey : class, IIndexObj, new()
    where TCmp : IComparer<IIndexObj>, new()
{
    public const string OFFSET_FIELD = "__dataarea_offset__";

    /// <summary>
    /// Declaration order matters twice: it is the order in which an entry is read and the order of
    /// significance when keys are compared.
    /// </summary>
    private KeyField[] m_arrFields = Array.Empty<KeyField>();
    private readonly CfgRef<TKey, uint> m_pOffset;

    /// <summary>
    /// Callers leave expr out, and it receives the source text of the offset argument. Checking the
    /// name in it catches a key field bound here by mistake.
    /// </summary>
    internal CfgKey(CfgRef<TKey, uint> offset, [CallerArgumentExpression(nameof(offset))] string expr = "")
    {
        if (CfgNames.FromAccessor(expr) != OFFSET_FIELD)
            throw new ArgumentException($"{typeof(TKey).Name}: the record offset must be {OFFSET_FIELD}");
        m_pOffset = offset;
    }

    public string Name => typeof(TKey).Name;
    public Type KeyType => typeof(TKey);
    public IReadOnlyList<ICfgField> Fields => m_arrFields;
    /// <summary>
    /// Two key fields give 4 * 2 + 4 = 12 bytes.
    /// </summary>
    public int EntryWidth => 4 * m_arrFields.Length + 4;

    internal CfgKey<TKey, TCmp> Int(CfgRef<TKey, int> at, [CallerArgumentExpression(nameof(at))] string expr = "") =>
        Add(new IntKey(CfgNames.FromAccessor(expr), at));

    internal CfgKey<TKey, TCmp> UInt(CfgRef<TKey, uint> at, [CallerArgumentExpression(nameof(at))] string expr = "") =>
        Add(new UIntKey(CfgNames.FromAccessor(expr), at));

    private CfgKey<TKey, TCmp> Add(KeyField f)
    {
        // Tested before appending, so a third field is accepted and a fourth throws.
        if (m_arrFields.Length == 3)
            throw new ArgumentException($"{Name}: a key has at most three fields");
        m_arrFields = [.. m_arrFields, f];
        return this;
    }

    public void Load(TKey key, IDataChunk chunk)
    {
        var arr = m_arrFields;
        for (int i = 0; i < arr.Length; i++)
            arr[i].Load(key, chunk);
        // The offset follows the key fields in an entry; reading it earlier would put the wrong
        // four bytes into each field.
        m_pOffset(key) = chunk.ReadUINT32();
    }

    /// <summary>-1, 0 or 1. Both keys must be of this key class; anything else is a programming error and throws.</summary>
    public int Compare(IIndexObj? x, IIndexObj? y)
    {
        var a = (TKey)x!;
        var b = (TKey)y!;
        var arr = m_arrFields;
        for (int i = 0; i < arr.Length; i++)
        {
            // Comparing (2, 9) with (3, 1) gives -1 from the first field, and the second is not
            // looked at.
            int c = arr[i].Compare(a, b);
            if (c != 0)
                return c;
        }
        return 0;
    }

    public IIndexObj NewKey() => new TKey();

    /// <summary>
    /// The number counts key fields only, so the record offset can't be set this way.
    /// </summary>
    public void SetValue(IIndexObj key, int field, object value) => m_arrFields[field].Set((TKey)key, value);

    public IComparer<IIndexObj> NewComparer() => new TCmp();

    private abstract class KeyField(string name, CfgFieldKind kind) : ICfgField
    {
        public string Name { get; } = name;
        public CfgFieldKind Kind { get; } = kind;
        public int Width => 4;
        public abstract void Load(TKey key, IDataChunk chunk);
        public abstract int Compare(TKey x, TKey y);
        public abstract void Set(TKey key, object value);
    }

    private sealed class IntKey(string name, CfgRef<TKey, int> at) : KeyField(name, CfgFieldKind.Int)
    {
        public override void Load(TKey key, IDataChunk chunk) => at(key) = chunk.ReadINT32();
        /// <summary>
        /// Unboxing does not convert, so a boxed uint throws InvalidCastException here.
        /// </summary>
        public override void Set(TKey key, object value) => at(key) = (int)value;

        public override int Compare(TKey x, TKey y)
        {
            int a = at(x), b = at(y);
            // Compared rather than subtracted, because int.MinValue - 1 would wrap to a positive
            // number and reverse the order.
            return a < b ? -1 : a > b ? 1 : 0;
        }
    }

    private sealed class UIntKey(string name, CfgRef<TKey, uint> at) : KeyField(name, CfgFieldKind.UInt)
    {
        public override void Load(TKey key, IDataChunk chunk) => at(key) = chunk.ReadUINT32();
        public override void Set(TKey key, object value) => at(key) = (uint)value;

        public override int Compare(TKey x, TKey y)
        {
            uint a = at(x), b = at(y);
            // Unsigned order puts 3000000000 after 1; read as an int it would be negative and come
            // first.
            return a < b ? -1 : a > b ? 1 : 0;
        }
    }
}
