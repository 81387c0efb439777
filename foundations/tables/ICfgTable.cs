using basetools.DataCenterLite;

namespace SchemeTables;

/// <summary>
/// The one declaration of a battle table: file id, record fields in record order and indexes
/// in index order. The row and key classes load through it, and the content writer writes
/// data files from it, so the two cannot disagree.
/// </summary>
public interface ICfgTable
{
    /// <summary>The row class's name, which is also the record struct's name in the data set.</summary>
    string Name { get; }

    int FileId { get; }

    Type RowType { get; }

    IReadOnlyList<ICfgField> Fields { get; }

    IReadOnlyList<ICfgKey> Keys { get; }

    /// <summary>Bytes of one record: the sum of the field widths.</summary>
    int RecordLength { get; }

    IDataObj NewRow();

    /// <summary>Fresh template keys, index 0 first.</summary>
    IIndexObj[] NewKeys();

    /// <summary>Fresh comparers, in the order of <see cref="NewKeys"/>.</summary>
    IComparer<IIndexObj>[] NewComparers();

    /// <summary>Field <paramref name="field"/> of a row of this table, boxed (see <see cref="CfgField{TRow}.GetValue"/>).</summary>
    object GetValue(IDataObj row, int field);

    void SetValue(IDataObj row, int field, object? value);
}
