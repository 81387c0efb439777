/*
 * Turns the text cells of a source row into boxed values whose runtime types follow the field
 * definitions. ParseRow checks the cell count and calls Parse for each field; Parse uses the
 * field's Count to choose between one value and an array, and passes each numeric piece to
 * ParseElement. Wrong counts, malformed numbers and out-of-range numbers are reported as
 * FormatException. Nothing is kept between calls.
 */
using System.Globalization;

namespace ContentWriter;

/// <summary>
/// Turns the readable text of a source cell into the typed value a row holds for a field:
/// invariant decimal numbers, texts as they are, and arrays as elements separated by '#'
/// (an empty cell is an empty array).
/// </summary>
public static class FieldValueText
{
    public const char LIST_SEPARATOR = '#';

    public static object Parse(FieldDef field, string text)
    {
        // Count 0 marks a single value, so '#' in such a text cell is ordinary content and is not
        // split.
        if (field.Count == 0)
            return ParseElement(field.Type, text, field.Name);

        // Splitting an empty text would give one empty part, so it is mapped to no parts. An empty
        // cell therefore fails the length check below for a fixed array, whose Count is at least
        // 1.
        string[] parts = text.Length == 0 ? Array.Empty<string>() : text.Split(LIST_SEPARATOR);
        if (field.IsFixedArray && parts.Length != field.Count)
            throw new FormatException($"{field.Name}: {parts.Length} values for a fixed array of {field.Count}");

        // The casts unbox, so each must name exactly the type ParseElement returns for that field
        // type. Text parts are kept as split, spaces included.
        return field.Type switch
        {
            FieldType.Int8 => parts.Select(p => (sbyte)ParseElement(field.Type, p, field.Name)).ToArray(),
            FieldType.Int16 => parts.Select(p => (short)ParseElement(field.Type, p, field.Name)).ToArray(),
            FieldType.Int32 => parts.Select(p => (int)ParseElement(field.Type, p, field.Name)).ToArray(),
            FieldType.Int64 => parts.Select(p => (long)ParseElement(field.Type, p, field.Name)).ToArray(),
            FieldType.UInt8 => parts.Select(p => (byte)ParseElement(field.Type, p, field.Name)).ToArray(),
            FieldType.UInt16 => parts.Select(p => (ushort)ParseElement(field.Type, p, field.Name)).ToArray(),
            FieldType.UInt32 => parts.Select(p => (uint)ParseElement(field.Type, p, field.Name)).ToArray(),
            FieldType.UInt64 => parts.Select(p => (ulong)ParseElement(field.Type, p, field.Name)).ToArray(),
            FieldType.Float => parts.Select(p => (float)ParseElement(field.Type, p, field.Name)).ToArray(),
            FieldType.Double => parts.Select(p => (double)ParseElement(field.Type, p, field.Name)).ToArray(),
            _ => (object)parts,
        };
    }

    /// <summary>One row of a struct from its cells in field order.</summary>
    public static object?[] ParseRow(StructDef record, IReadOnlyList<string> cells)
    {
        if (cells.Count != record.Fields.Count)
            throw new FormatException($"{record.Name}: {cells.Count} cells for {record.Fields.Count} fields");
        var row = new object?[cells.Count];
        for (int i = 0; i < cells.Count; i++)
            row[i] = Parse(record.Fields[i], cells[i]);
        return row;
    }

    private static object ParseElement(FieldType type, string text, string field)
    {
        var inv = CultureInfo.InvariantCulture;
        // Numbers may have spaces around them, as in "1 # 2"; for a text they are part of the
        // value.
        string t = type == FieldType.String ? text : text.Trim();
        try
        {
            // The string arm leaves the arms without a common type, so each number is boxed as its
            // own type. With numeric arms alone they would widen to double and the unboxing casts
            // in Parse would fail.
            return type switch
            {
                FieldType.Int8 => sbyte.Parse(t, NumberStyles.Integer, inv),
                FieldType.Int16 => short.Parse(t, NumberStyles.Integer, inv),
                FieldType.Int32 => int.Parse(t, NumberStyles.Integer, inv),
                FieldType.Int64 => long.Parse(t, NumberStyles.Integer, inv),
                FieldType.UInt8 => byte.Parse(t, NumberStyles.Integer, inv),
                FieldType.UInt16 => ushort.Parse(t, NumberStyles.Integer, inv),
                FieldType.UInt32 => uint.Parse(t, NumberStyles.Integer, inv),
                FieldType.UInt64 => ulong.Parse(t, NumberStyles.Integer, inv),
                FieldType.Float => float.Parse(t, NumberStyles.Float, inv),
                FieldType.Double => double.Parse(t, NumberStyles.Float, inv),
                _ => text,
            };
        }
        catch (Exception ex) when (ex is FormatException or OverflowException)
        {
            // Overflow becomes a FormatException too: "300" for a UInt8 names the field and the
            // text, with the OverflowException inside.
            throw new FormatException($"{field}: \"{text}\" is not a {type} value", ex);
        }
    }
}
