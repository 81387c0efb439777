/*
 * Holds the record layout of one row class and makes the objects needed to load it. A declaration
 * chains field calls in record order and then Index calls; a repeated field name or a key that
 * doesn't fit the row throws while the layout is being built. Index calls must come after the
 * fields they use, since key fields are looked up among those already added. After that, Load
 * fills rows, and CBattleScheme.Create passes the results of NewRow, NewKeys and NewComparers to
 * the database.
 */
using System.Runtime.CompilerServices;
using basetools.DataCenterLite;

namespace SchemeTables;

/// <summary>The layout of a row class, built once by its static declaration and never changed after.</summary>
public sealed class CfgTable<TRow> : ICfgTable where TRow : class, IDataObj, new()
{
    /// <summary>
    /// Order is record order, which Load depends on. Add replaces the array with a longer one, so a
    /// list taken from Fields earlier does not grow.
    /// </summary>
    private CfgField<TRow>[] m_arrFields = Array.Empty<CfgField<TRow>>();
    private ICfgKey[] m_arrKeys = Array.Empty<ICfgKey>();

    internal CfgTable(int fileId)
    {
        FileId = fileId;
    }

    public string Name => typeof(TRow).Name;
    public int FileId { get; }
    public Type RowType => typeof(TRow);
    public IReadOnlyList<CfgField<TRow>> Fields => m_arrFields;
    IReadOnlyList<ICfgField> ICfgTable.Fields => m_arrFields;
    public IReadOnlyList<ICfgKey> Keys => m_arrKeys;
    /// <summary>
    /// Summed anew on each call; an int, a text and an Int3 give 4 + 4 + 12 = 20 bytes.
    /// </summary>
    public int RecordLength => m_arrFields.Sum(f => f.Width);

    /// <summary>
    /// Callers pass only the accessor; e receives its source text, from which the field gets its
    /// name.
    /// </summary>
    internal CfgTable<TRow> Int(CfgRef<TRow, int> at, [CallerArgumentExpression(nameof(at))] string e = "") => Add(CfgField<TRow>.Int(CfgNames.FromAccessor(e), at));
    internal CfgTable<TRow> UInt(CfgRef<TRow, uint> at, [CallerArgumentExpression(nameof(at))] string e = "") => Add(CfgField<TRow>.UInt(CfgNames.FromAccessor(e), at));
    internal CfgTable<TRow> Float(CfgRef<TRow, float> at, [CallerArgumentExpression(nameof(at))] string e = "") => Add(CfgField<TRow>.Float(CfgNames.FromAccessor(e), at));
    internal CfgTable<TRow> Text(CfgRef<TRow, string?> at, [CallerArgumentExpression(nameof(at))] string e = "") => Add(CfgField<TRow>.Text(CfgNames.FromAccessor(e), at));
    internal CfgTable<TRow> IntList(CfgRef<TRow, int[]?> at, [CallerArgumentExpression(nameof(at))] string e = "") => Add(CfgField<TRow>.IntList(CfgNames.FromAccessor(e), at));
    internal CfgTable<TRow> UIntList(CfgRef<TRow, uint[]?> at, [CallerArgumentExpression(nameof(at))] string e = "") => Add(CfgField<TRow>.UIntList(CfgNames.FromAccessor(e), at));
    internal CfgTable<TRow> FloatList(CfgRef<TRow, float[]?> at, [CallerArgumentExpression(nameof(at))] string e = "") => Add(CfgField<TRow>.FloatList(CfgNames.FromAccessor(e), at));
    internal CfgTable<TRow> Int3(CfgRef<TRow, int[]?> at, [CallerArgumentExpression(nameof(at))] string e = "") => Add(CfgField<TRow>.Int3(CfgNames.FromAccessor(e), at));

    private CfgTable<TRow> Add(CfgField<TRow> f)
    {
        // Names must be unique because Index finds a row field by name and takes the first match.
        if (m_arrFields.Any(x => x.Name == f.Name))
            throw new ArgumentException($"{Name}.{f.Name} is declared twice");
        m_arrFields = [.. m_arrFields, f];
        return this;
    }

    /// <summary>Adds the next index; its key class must be named after the table and hold row fields of the same kinds.</summary>
    internal CfgTable<TRow> Index(ICfgKey key)
    {
        // The number of keys so far is the new key's number: cfg_Monster needs cfg_Monster_idx0
        // first, then cfg_Monster_idx1. This keeps the position in Keys equal to the number in the
        // class name.
        string expected = Name + "_idx" + m_arrKeys.Length;
        if (key.Name != expected)
            throw new ArgumentException($"{Name}: index {m_arrKeys.Length} must be {expected}, not {key.Name}");
        // With no key field, Compare would return 0 for any two keys and the index could not tell
        // records apart.
        if (key.Fields.Count == 0)
            throw new ArgumentException($"{key.Name} has no key field");
        foreach (var k in key.Fields)
        {
            var f = m_arrFields.FirstOrDefault(x => x.Name == k.Name);
            // The kind must match as well as the name: an int key over a uint field would sort
            // values above int.MaxValue as negative.
            if (f == null || f.Kind != k.Kind)
                throw new ArgumentException($"{key.Name}.{k.Name} is not a {k.Kind} field of {Name}");
        }
        m_arrKeys = [.. m_arrKeys, key];
        return this;
    }

    /// <summary>Reads every field in record order, each with its kind's reader; reader errors propagate.</summary>
    public void Load(TRow row, IDataChunk chunk)
    {
        var arr = m_arrFields;
        // Each reader carries on where the last one stopped, so a field declared out of order
        // would receive another field's bytes.
        for (int i = 0; i < arr.Length; i++)
            arr[i].Load(row, chunk);
    }

    public IDataObj NewRow() => new TRow();

    /// <summary>
    /// Follows the order of Keys, as NewComparers does, so key i and comparer i belong to the same
    /// index.
    /// </summary>
    public IIndexObj[] NewKeys() => m_arrKeys.Select(k => k.NewKey()).ToArray();

    public IComparer<IIndexObj>[] NewComparers() => m_arrKeys.Select(k => k.NewComparer()).ToArray();

    /// <summary>
    /// The number is a position in Fields; one out of range throws, as does a row of another class.
    /// </summary>
    public object GetValue(IDataObj row, int field) => m_arrFields[field].GetValue((TRow)row);

    public void SetValue(IDataObj row, int field, object? value) => m_arrFields[field].SetValue((TRow)row, value);
}
