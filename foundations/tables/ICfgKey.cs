using basetools.DataCenterLite;

namespace SchemeTables;

/// <summary>One index of a table: its key class, key fields in key order, and comparer.</summary>
public interface ICfgKey
{
    /// <summary>The key class's name, which is also the index struct's name in the data set.</summary>
    string Name { get; }

    Type KeyType { get; }

    /// <summary>The key fields in key order; <c>__dataarea_offset__</c> follows them in every entry.</summary>
    IReadOnlyList<ICfgField> Fields { get; }

    /// <summary>Bytes of one index entry: 4 a key field and 4 for the record offset.</summary>
    int EntryWidth { get; }

    IIndexObj NewKey();

    /// <summary>Sets key field <paramref name="field"/> (in key order) of a key of this class; an int or uint as the field is.</summary>
    void SetValue(IIndexObj key, int field, object value);

    IComparer<IIndexObj> NewComparer();
}
