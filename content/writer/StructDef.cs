/*
 * Describes a record or key layout as an ordered field list whose names are unique, from which the
 * record length and field positions are derived.
 */
namespace ContentWriter;

/// <summary>A named struct of fields in record order, with no padding between them.</summary>
public sealed class StructDef
{
    public string Name { get; }
    public IReadOnlyList<FieldDef> Fields { get; }

    public StructDef(string strName, IEnumerable<FieldDef> fields)
    {
        if (string.IsNullOrEmpty(strName))
            throw new ArgumentException("a struct needs a name", nameof(strName));
        Name = strName;
        // Copied to an array, so later changes to the caller's collection do not alter the struct.
        Fields = fields.ToArray();
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var f in Fields)
        {
            if (!names.Add(f.Name))
                throw new ArgumentException($"{strName}.{f.Name} is declared twice");
        }
    }

    /// <summary>Bytes of one record.</summary>
    public int Length => Fields.Sum(f => f.Width);

    /// <summary>
    /// Names are unique, so the first ordinal match is the only one; -1 tells IndexDef.KeyStruct
    /// that the field is missing.
    /// </summary>
    public int IndexOf(string strField)
    {
        for (int i = 0; i < Fields.Count; i++)
        {
            if (string.Equals(Fields[i].Name, strField, StringComparison.Ordinal))
                return i;
        }
        return -1;
    }
}
