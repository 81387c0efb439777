namespace ContentWriter;

/// <summary>
/// A key index over record fields. Its entries are the key fields followed by the uint32
/// record offset "__dataarea_offset__", sorted ascending by the key fields in order.
/// </summary>
public sealed class IndexDef
{
    public const string OFFSET_FIELD = "__dataarea_offset__";

    public string StructName { get; }
    public IReadOnlyList<string> KeyFields { get; }

    /// <summary>Orders two rows' key values (in key order); null: each field's natural order.</summary>
    public Comparison<object?[]>? Order { get; }

    public IndexDef(string strStructName, IEnumerable<string> keyFields, Comparison<object?[]>? order = null)
    {
        StructName = strStructName;
        KeyFields = keyFields.ToArray();
        if (KeyFields.Count == 0)
            throw new ArgumentException("an index needs a key field", nameof(keyFields));
        Order = order;
    }

    /// <summary>The entry struct: the key fields as the record declares them, then the record offset.</summary>
    public StructDef KeyStruct(StructDef record)
    {
        var fields = new List<FieldDef>();
        foreach (var k in KeyFields)
        {
            int i = record.IndexOf(k);
            if (i < 0)
                throw new ArgumentException($"{StructName}: {record.Name} has no field {k}");
            fields.Add(record.Fields[i]);
        }
        fields.Add(FieldDef.Single(OFFSET_FIELD, FieldType.UInt32));
        return new StructDef(StructName, fields);
    }
}
