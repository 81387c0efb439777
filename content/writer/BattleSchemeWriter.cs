using basetools.DataCenterLite;
using SchemeTables;

namespace ContentWriter;

/// <summary>
/// Writes the battle data set from the table declarations the runtime loads with: record and
/// index structs, field kinds and index order all come from <see cref="BattleTables"/>.
/// The data files sit beside the data set, under their bare names.
/// </summary>
public static class BattleSchemeWriter
{
    public static string BinFileName(ICfgTable table) => table.Name + ".bytes";

    public static FieldDef ToFieldDef(ICfgField field) => field.Kind switch
    {
        CfgFieldKind.Int => FieldDef.Single(field.Name, FieldType.Int32),
        CfgFieldKind.UInt => FieldDef.Single(field.Name, FieldType.UInt32),
        CfgFieldKind.Float => FieldDef.Single(field.Name, FieldType.Float),
        CfgFieldKind.Text => FieldDef.Single(field.Name, FieldType.String),
        CfgFieldKind.IntList => FieldDef.Dynamic(field.Name, FieldType.Int32),
        CfgFieldKind.UIntList => FieldDef.Dynamic(field.Name, FieldType.UInt32),
        CfgFieldKind.FloatList => FieldDef.Dynamic(field.Name, FieldType.Float),
        CfgFieldKind.Int3 => FieldDef.Fixed(field.Name, FieldType.Int32, 3),
        _ => throw new ArgumentOutOfRangeException(nameof(field)),
    };

    public static DataFileDef FileDef(ICfgTable table) => new()
    {
        FileId = table.FileId,
        BinFileName = BinFileName(table),
        Record = new StructDef(table.Name, table.Fields.Select(ToFieldDef)),
        Indexes = table.Keys.Select(k => new IndexDef(k.Name, k.Fields.Select(f => f.Name), Order(k))).ToArray(),
        LittleEndian = true,
        Utf8 = true,
    };

    // Index entries are sorted by the very comparer the look-ups search with.
    private static Comparison<object?[]> Order(ICfgKey key)
    {
        var cmp = key.NewComparer();
        return (a, b) => cmp.Compare(Key(key, a), Key(key, b));
    }

    private static IIndexObj Key(ICfgKey key, object?[] values)
    {
        var k = key.NewKey();
        for (int i = 0; i < values.Length; i++)
            key.SetValue(k, i, values[i]!);
        return k;
    }

    /// <summary>The row's values in record order, as the data file writer takes them.</summary>
    public static object?[] Values(ICfgTable table, IDataObj row)
    {
        var values = new object?[table.Fields.Count];
        for (int i = 0; i < values.Length; i++)
            values[i] = table.GetValue(row, i);
        return values;
    }

    /// <summary>One data file per table; <paramref name="rowsByFileId"/> holds the 24 tables' rows by file id.</summary>
    public static List<DataFileContent> Contents(IReadOnlyList<IReadOnlyList<IDataObj>> rowsByFileId)
    {
        if (rowsByFileId.Count != BattleTables.All.Count)
            throw new ArgumentException($"{rowsByFileId.Count} row lists for {BattleTables.All.Count} tables");
        return BattleTables.All
            .Select(t => new DataFileContent(FileDef(t), rowsByFileId[t.FileId].Select(r => Values(t, r)).ToList()))
            .ToList();
    }

    /// <summary>"BattleScheme.dsr" and its 24 data files, by file name.</summary>
    public static IReadOnlyDictionary<string, byte[]> Build(IReadOnlyList<IReadOnlyList<IDataObj>> rowsByFileId) =>
        DataSetWriter.Build(BattleTables.DataSetName, Contents(rowsByFileId));
}
