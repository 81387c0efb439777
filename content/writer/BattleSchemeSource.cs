/*
 * Turns JSON table files into typed row objects, checking them strictly on the way. Read goes
 * through the declared tables, ReadTable loads one file, and Parse builds the rows, with Convert
 * for the fields a row gives and Default for those it leaves out. The table declaration drives it
 * all: its field list decides which names are allowed, which kind each value must have and at
 * which position it is stored. Bad content ends the read at the first fault, with a message
 * carrying the place, which is passed down as text.
 */
using System.Text.Json;
using basetools.DataCenterLite;
using SchemeTables;

namespace ContentWriter;

/// <summary>
/// Reads the readable sources of the battle data set: one JSON file per table, named after its
/// row class ("cfg_Card.json"), holding an array of row objects. A row names the fields it
/// sets; the others are 0, empty text or empty list (three zeros for a fixed array). Texts may
/// be written as numbers and keep their digits. Unknown or repeated fields are errors.
/// </summary>
public static class BattleSchemeSource
{
    private static readonly JsonDocumentOptions s_options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>The rows of the 24 tables by file id. Throws <see cref="FormatException"/> naming file, row and field.</summary>
    public static IReadOnlyList<IReadOnlyList<IDataObj>> Read(string folder) =>
        BattleTables.All.Select(t => ReadTable(t, Path.Combine(folder, t.Name + ".json"))).ToList();

    /// <summary>
    /// A missing file is an error rather than an empty table. Malformed JSON is rethrown as
    /// FormatException with the path, so callers handle one type for bad content; other read
    /// failures pass through unchanged.
    /// </summary>
    public static IReadOnlyList<IDataObj> ReadTable(ICfgTable table, string path)
    {
        if (!File.Exists(path))
            throw new FormatException($"{path}: missing (every table of the data set needs its file, [] for none)");
        try
        {
            return Parse(table, File.ReadAllBytes(path), path);
        }
        catch (JsonException e)
        {
            throw new FormatException($"{path}: {e.Message}", e);
        }
    }

    /// <summary>
    /// The last parameter only labels error messages. Malformed JSON leaves here as JsonException,
    /// because the translation happens in ReadTable.
    /// </summary>
    public static IReadOnlyList<IDataObj> Parse(ICfgTable table, ReadOnlyMemory<byte> json, string where)
    {
        // Elements are valid only until the document is disposed at the end of this method, so
        // Convert must return finished strings, numbers and arrays, never a JsonElement or a lazy
        // query.
        using var doc = JsonDocument.Parse(json, s_options);
        if (doc.RootElement.ValueKind != JsonValueKind.Array)
            throw new FormatException($"{where}: the file must hold an array of rows");

        // Maps a field name to its position in the declaration. Matching is case-sensitive, and
        // two declared fields of the same name would make Add throw.
        var byName = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < table.Fields.Count; i++)
            byName.Add(table.Fields[i].Name, i);

        var rows = new List<IDataObj>();
        int r = 0;
        foreach (var item in doc.RootElement.EnumerateArray())
        {
            // Rows are counted from 0, so "row 2" in a message is the third object of the array.
            string at = $"{where}: row {r}";
            if (item.ValueKind != JsonValueKind.Object)
                throw new FormatException($"{at}: a row must be an object");
            var row = table.NewRow();
            // Serves twice: it catches a name repeated within the row, and afterwards shows which
            // fields still need a default.
            var given = new bool[table.Fields.Count];
            foreach (var p in item.EnumerateObject())
            {
                if (!byName.TryGetValue(p.Name, out int f))
                    throw new FormatException($"{at}: {table.Name} has no field {p.Name}");
                if (given[f])
                    throw new FormatException($"{at}: {p.Name} is given twice");
                given[f] = true;
                table.SetValue(row, f, Convert(table.Fields[f], p.Value, $"{at}, {p.Name}"));
            }
            // Fields are set even when left out, so a row doesn't depend on what NewRow puts
            // there. An explicit null counts as given and is refused by Convert.
            for (int f = 0; f < given.Length; f++)
            {
                if (!given[f])
                    table.SetValue(row, f, Default(table.Fields[f].Kind));
            }
            rows.Add(row);
            r++;
        }
        return rows;
    }

    /// <summary>
    /// The boxed types match those Convert returns for the same kind, so SetValue sees one type per
    /// kind. Int3 gets a new array per call, so rows don't share one that could be changed.
    /// </summary>
    private static object Default(CfgFieldKind kind) => kind switch
    {
        CfgFieldKind.Int => 0,
        CfgFieldKind.UInt => 0u,
        CfgFieldKind.Float => 0f,
        CfgFieldKind.Text => string.Empty,
        CfgFieldKind.IntList => Array.Empty<int>(),
        CfgFieldKind.UIntList => Array.Empty<uint>(),
        CfgFieldKind.FloatList => Array.Empty<float>(),
        CfgFieldKind.Int3 => new int[3],
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    private static object Convert(ICfgField field, JsonElement v, string at)
    {
        switch (field.Kind)
        {
            case CfgFieldKind.Int: return Int(v, at);
            case CfgFieldKind.UInt: return UInt(v, at);
            case CfgFieldKind.Float: return Float(v, at);
            case CfgFieldKind.Text:
                // The raw text keeps a number as written: 1.50 becomes "1.50", not "1.5".
                return v.ValueKind switch
                {
                    JsonValueKind.String => v.GetString()!,
                    JsonValueKind.Number => v.GetRawText(),
                    _ => throw new FormatException($"{at}: a text must be a string or a number"),
                };
            // The index goes into the message, as in "Name[2]". ToArray runs the checks right
            // here, while the document is still open.
            case CfgFieldKind.IntList: return List(v, at).Select((e, i) => Int(e, $"{at}[{i}]")).ToArray();
            case CfgFieldKind.UIntList: return List(v, at).Select((e, i) => UInt(e, $"{at}[{i}]")).ToArray();
            case CfgFieldKind.FloatList: return List(v, at).Select((e, i) => Float(e, $"{at}[{i}]")).ToArray();
            case CfgFieldKind.Int3:
                var arr = List(v, at).Select((e, i) => Int(e, $"{at}[{i}]")).ToArray();
                if (arr.Length != 3)
                    throw new FormatException($"{at}: a fixed array needs exactly 3 values, not {arr.Length}");
                return arr;
            default:
                throw new ArgumentOutOfRangeException(nameof(field));
        }
    }

    private static List<JsonElement> List(JsonElement v, string at) =>
        v.ValueKind == JsonValueKind.Array ? v.EnumerateArray().ToList() : throw new FormatException($"{at}: a list must be an array");

    /// <summary>
    /// The kind is tested first because TryGetInt32 throws on anything but a number. It returns
    /// false for fractions and out-of-range values, so 1.5 and 2147483648 both end in the
    /// FormatException.
    /// </summary>
    private static int Int(JsonElement v, string at) =>
        v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int x) ? x : throw new FormatException($"{at}: {v.GetRawText()} is not a 32-bit integer");

    private static uint UInt(JsonElement v, string at) =>
        v.ValueKind == JsonValueKind.Number && v.TryGetUInt32(out uint x) ? x : throw new FormatException($"{at}: {v.GetRawText()} is not an unsigned 32-bit integer");

    /// <summary>
    /// A number too large for a float, such as 1e39, can parse as infinity; the finite test turns
    /// that into an error.
    /// </summary>
    private static float Float(JsonElement v, string at) =>
        v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out float x) && float.IsFinite(x) ? x : throw new FormatException($"{at}: {v.GetRawText()} is not a float");
}
