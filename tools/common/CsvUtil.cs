/*
 * Maps text cells to public fields by reflection, and back, for tables and for key-value sheets.
 * Reading splits each line with EnumerateCsvLine and hands the cells to SetField, which finds the
 * field by name and converts the text; a table first turns its header into column positions with
 * ParseHeader. Writing goes through CellText for each field, in the order FieldsOf gives. The
 * overloads taking a file name wrap those working on readers and writers, adding the name to
 * format errors or replacing the file in one step.
 */
using System.ComponentModel;
using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.RegularExpressions;
using Zorv.Platform;

namespace Zorv.Common;

/// <summary>
/// Reads and writes plain records by their public fields as comma-separated text: a table (header
/// of field names, one row per record) or a key-value sheet (one "name,value" line per field).
/// </summary>
public static class CsvUtil
{
    /// <summary>A written value holding one of these is put between double quotes.</summary>
    private static readonly char[] quotedChars = [',', ';'];

    // Per match one cell: empty before a comma or line break, a quoted run (doubled quotes kept
    // as they are), or plain text up to the next comma or line break; one comma after it is eaten.
    private static readonly Regex s_cell = new(
        "((?<x>(?=[,\\r\\n]+))|\"(?<x>([^\"]|\"\")+)\"|(?<x>[^,\\r\\n]+)),?",
        RegexOptions.ExplicitCapture | RegexOptions.CultureInvariant);

    /// <summary>
    /// Writes no byte order mark; OpenText still detects one when reading and then follows it.
    /// </summary>
    private static readonly UTF8Encoding s_utf8 = new(false);

    /// <summary>
    /// T needs a parameterless constructor. Input without a header line gives an empty list, and a
    /// line that sets no field, such as a blank one, adds no record.
    /// </summary>
    public static List<T> LoadObjects<T>(TextReader rdr, bool strict)
    {
        var result = new List<T>();
        string? header = rdr.ReadLine();
        if (header == null) return result;
        var fieldDefs = ParseHeader(header);
        var fields = FieldsOf(typeof(T));
        int lineNo = 1;
        for (string? line = rdr.ReadLine(); line != null; line = rdr.ReadLine())
        {
            lineNo++;
            // Held as object so that a struct stays in one box, which the reflection calls fill in
            // place; a typed variable would be copied at each call and lose the values.
            object dest = Activator.CreateInstance<T>()!;
            bool set;
            try
            {
                set = ParseLineToObject(line, fieldDefs, fields, dest, strict);
            }
            catch (FormatException ex)
            {
                throw new FormatException($"line {lineNo}: {ex.Message}", ex);
            }
            if (set) result.Add((T)dest);
        }
        return result;
    }

    public static List<T> LoadObjects<T>(string filename, bool strict)
    {
        using var rdr = OpenText(filename);
        try
        {
            return LoadObjects<T>(rdr, strict);
        }
        catch (FormatException ex)
        {
            throw new FormatException(filename + ", " + ex.Message, ex);
        }
    }

    /// <summary>
    /// Fields without a line in the sheet keep the value they had in destObject, so the caller can
    /// preset defaults.
    /// </summary>
    public static void LoadObject<T>(TextReader rdr, ref T destObject)
    {
        var fields = FieldsOf(typeof(T));
        object dest = destObject!;
        for (string? line = rdr.ReadLine(); line != null; line = rdr.ReadLine())
        {
            if (line.StartsWith('#')) continue;
            // Cells after the second are dropped. A line such as "Name," yields one cell only, so
            // it is warned about and the field keeps its value.
            var cells = EnumerateCsvLine(line).Take(2).ToList();
            if (cells.Count < 2)
            {
                EngineLog.LogWarning(string.Format(CultureInfo.InvariantCulture, "CsvUtil: ignoring line '{0}': not enough fields", line));
                continue;
            }
            SetField(cells[0].Trim(), cells[1], fields, dest);
        }
        destObject = (T)dest; // a value type receives the filled copy
    }

    public static void LoadObject<T>(string filename, ref T destObject)
    {
        using var rdr = OpenText(filename);
        try
        {
            LoadObject(rdr, ref destObject);
        }
        catch (FormatException ex)
        {
            throw new FormatException(filename + ": " + ex.Message, ex);
        }
    }

    public static void SaveObject<T>(T obj, TextWriter w)
    {
        var fields = FieldsOf(typeof(T));
        for (int i = 0; i < fields.Length; i++)
        {
            // The break goes before each line but the first, so the text does not end with one.
            if (i > 0) w.Write(Environment.NewLine);
            w.Write(fields[i].Name);
            w.Write(',');
            w.Write(CellText(fields[i].GetValue(obj)));
        }
    }

    public static void SaveObject<T>(T obj, string filename) => WriteFile(filename, w => SaveObject(obj, w));

    public static void SaveObjects<T>(IEnumerable<T> objs, TextWriter w)
    {
        var fields = FieldsOf(typeof(T));
        WriteHeader<T>(fields, w);
        bool first = true;
        foreach (var obj in objs)
        {
            // The header has already ended its own line, so the first record needs no break before
            // it.
            if (!first) w.Write(Environment.NewLine);
            first = false;
            WriteObjectToLine(obj, fields, w);
        }
    }

    public static void SaveObjects<T>(IEnumerable<T> objs, string filename) => WriteFile(filename, w => SaveObjects(objs, w));

    /// <summary>
    /// Pass the same fields array here and to WriteObjectToLine, or the columns will not match
    /// their names.
    /// </summary>
    public static void WriteHeader<T>(FieldInfo[] fields, TextWriter w)
    {
        w.Write(string.Join(",", fields.Select(f => f.Name)));
        w.Write(Environment.NewLine);
    }

    public static void WriteObjectToLine<T>(T obj, FieldInfo[] fields, TextWriter w)
    {
        for (int i = 0; i < fields.Length; i++)
        {
            if (i > 0) w.Write(',');
            w.Write(CellText(fields[i].GetValue(obj)));
        }
    }

    /// <summary>Column name to position; names starting with "#" are left out, a repeated name keeps its last position.</summary>
    public static Dictionary<string, int> ParseHeader(string header)
    {
        var map = new Dictionary<string, int>();
        int i = 0;
        foreach (var cell in EnumerateCsvLine(header))
        {
            string name = cell.Trim();
            if (!name.StartsWith('#')) map[name] = i;
            // Skipped columns are counted too, so the positions still match the cells of a data
            // line: "Id,#note,Name" gives Id = 0 and Name = 2.
            i++;
        }
        return map;
    }

    /// <summary>
    /// Null counts as an empty line and gives no cells. "a,,b" gives "a", "" and "b", but "a,b,"
    /// gives only "a" and "b", since nothing follows the last comma; callers see such a cell as
    /// missing.
    /// </summary>
    public static IEnumerable<string> EnumerateCsvLine(string line)
    {
        foreach (Match m in s_cell.Matches(line ?? ""))
            yield return m.Groups["x"].Value;
    }

    /// <summary>
    /// Returns true if at least one field was set. Columns beyond the line's cells leave their
    /// fields untouched, and strict only adds a warning for them; it does not throw.
    /// </summary>
    public static bool ParseLineToObject(string line, Dictionary<string, int> fieldDefs, FieldInfo[] fields, object destObject, bool strict)
    {
        var cells = EnumerateCsvLine(line).ToList();
        bool any = false;
        foreach (var (name, index) in fieldDefs)
        {
            if (index < cells.Count)
            {
                // The |= operator always evaluates its right side, so later fields are set even
                // after the first success.
                any |= SetField(name, cells[index], fields, destObject);
            }
            else if (strict)
            {
                EngineLog.LogWarning(string.Format(CultureInfo.InvariantCulture, "CsvUtil: error parsing line '{0}': not enough fields", line));
            }
        }
        return any;
    }

    /// <summary>
    /// Names match without regard to case, and the first match in the array wins. An unknown name
    /// returns false and is no error, so files may hold extra columns.
    /// </summary>
    public static bool SetField(string fieldName, string val, FieldInfo[] fields, object destObject)
    {
        var field = fields.FirstOrDefault(f => string.Equals(f.Name, fieldName, StringComparison.OrdinalIgnoreCase));
        if (field == null) return false;
        val ??= "";
        var type = field.FieldType;
        object? value;
        try
        {
            if (type.IsArray)
            {
                var elementType = type.GetElementType()!;
                // An empty cell is one empty text, but no element of any other type: that is how
                // an empty array is written.
                string[] parts = val.Length == 0 && elementType != typeof(string) ? [] : val.Split('#');
                // For an int array, "1#2#3" gives three elements, each converted on its own; one
                // bad element fails the whole field.
                var array = Array.CreateInstance(elementType, parts.Length);
                for (int i = 0; i < parts.Length; i++)
                    array.SetValue(elementType == typeof(string) ? parts[i] : ParseString(parts[i], elementType), i);
                value = array;
            }
            else value = type == typeof(string) ? val : ParseString(val, type);
        }
        catch (Exception ex) when (ex is FormatException or ArgumentException or NotSupportedException or OverflowException)
        {
            // Converters report bad text with different exception types; turning them into one
            // lets the loaders add line and file name by catching FormatException alone.
            throw new FormatException($"field '{field.Name}': '{val}' is not a valid {type.Name}", ex);
        }
        field.SetValue(destObject, value);
        return true;
    }

    /// <summary>Culture-independent conversion of text to <paramref name="t"/>.</summary>
    public static object ParseString(string strValue, Type t)
    {
        var converter = TypeDescriptor.GetConverter(t);
        return converter.ConvertFromInvariantString(strValue)
            ?? throw new FormatException($"'{strValue}' gives no {t.Name}");
    }

    /// <summary>The record type's public instance fields, base class first, each in declaration order.</summary>
    public static FieldInfo[] FieldsOf(Type t)
    {
        // Reflection promises no field order, yet the order decides the columns written, hence the
        // base-first chain and the sort by metadata token.
        var chain = new List<Type>();
        for (var c = t; c != null && c != typeof(object) && c != typeof(ValueType); c = c.BaseType) chain.Insert(0, c);
        return chain
            .SelectMany(c => c.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly).OrderBy(f => f.MetadataToken))
            .ToArray();
    }

    /// <summary>
    /// Null becomes an empty cell, the int array {1, 2} becomes 1#2, and the text a,b is written as
    /// "a,b" with its quotes, which s_cell strips again on reading.
    /// </summary>
    internal static string CellText(object? value)
    {
        string text;
        if (value is null) text = "";
        else if (value is string s) text = s;
        else if (value is Array array)
        {
            var parts = new string[array.Length];
            for (int i = 0; i < parts.Length; i++) parts[i] = ScalarText(array.GetValue(i));
            text = string.Join("#", parts);
        }
        else text = ScalarText(value);
        return text.IndexOfAny(quotedChars) >= 0 ? "\"" + text + "\"" : text;
    }

    /// <summary>
    /// The invariant culture keeps 1.5 from being written as "1,5" on some systems, which would
    /// split into two cells.
    /// </summary>
    private static string ScalarText(object? value) => value switch
    {
        null => "",
        string s => s,
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => TypeDescriptor.GetConverter(value.GetType()).ConvertToInvariantString(value) ?? "",
    };

    private static StreamReader OpenText(string filename) =>
        new(new FileStream(filename, FileMode.Open, FileAccess.Read, FileShare.Read), s_utf8, true);

    private static void WriteFile(string filename, Action<TextWriter> write)
    {
        // The whole text is built in memory first, so an exception while converting a record
        // leaves the existing file untouched.
        var sw = new StringWriter(CultureInfo.InvariantCulture);
        write(sw);
        ToolFiles.ReplaceFile(filename, s_utf8.GetBytes(sw.ToString()));
    }
}
