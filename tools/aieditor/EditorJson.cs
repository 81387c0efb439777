/*
 * Writes and reads the small JSON texts from which save files are built. Writing goes through
 * ObjectWriter for flat objects and StringArray or StringArrays for lists, and all of them quote
 * through AppendString. A nested level is stored as a string holding JSON text of its own, so a
 * reader unpacks one level per call. Reading goes through Parse, then checks the shape, and
 * reports a mismatch as an EditorDataException whose message carries the caller's description of
 * the text.
 */
using Zorv.Platform;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Zorv.Script.AIEditor;

/// <summary>
/// The JSON of the editor's save files: flat objects of numbers and booleans, and arrays of
/// strings that nest further JSON text. Output is pure ASCII. Reading is strict about types
/// and ranges, since designers edit and share these files by hand.
/// </summary>
public static class EditorJson
{
    /// <summary>Builds one flat JSON object.</summary>
    public sealed class ObjectWriter
    {
        /// <summary>
        /// Holds the opening brace from the start; the closing one is added only in the result of
        /// ToString, so members can still be appended after a ToString call.
        /// </summary>
        private readonly StringBuilder m_sb = new("{");
        private bool m_first = true;

        /// <summary>
        /// The value goes in unquoted, so callers must pass finished JSON such as a number or true.
        /// Names are not checked for duplicates.
        /// </summary>
        private ObjectWriter Member(string name, string value)
        {
            if (!m_first) m_sb.Append(',');
            m_first = false;
            AppendString(m_sb, name);
            m_sb.Append(':').Append(value);
            return this;
        }

        /// <summary>
        /// The invariant culture keeps the minus sign and digits independent of the machine's
        /// regional settings, which JSON needs.
        /// </summary>
        public ObjectWriter Int(string name, int value) => Member(name, value.ToString(CultureInfo.InvariantCulture));

        public ObjectWriter UInt(string name, uint value) => Member(name, value.ToString(CultureInfo.InvariantCulture));

        public ObjectWriter Bool(string name, bool value) => Member(name, value ? "true" : "false");

        public override string ToString() => m_sb.ToString() + "}";
    }

    public static ObjectWriter Object() => new();

    /// <summary>A JSON array of strings.</summary>
    public static string StringArray(IEnumerable<string> items)
    {
        var sb = new StringBuilder("[");
        bool first = true;
        foreach (string s in items)
        {
            if (!first) sb.Append(',');
            first = false;
            AppendString(sb, s);
        }
        return sb.Append(']').ToString();
    }

    /// <summary>A JSON array of arrays of strings (the save-file document).</summary>
    public static string StringArrays(IEnumerable<IEnumerable<string>> lists)
    {
        var sb = new StringBuilder("[");
        bool first = true;
        foreach (IEnumerable<string> list in lists)
        {
            if (!first) sb.Append(',');
            first = false;
            sb.Append(StringArray(list));
        }
        return sb.Append(']').ToString();
    }

    /// <summary>A JSON string; every character outside 0x20..0x7E that has no short escape becomes \uXXXX.</summary>
    public static void AppendString(StringBuilder sb, string s)
    {
        sb.Append('"');
        foreach (char c in s)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\b': sb.Append("\\b"); break;
                case '\f': sb.Append("\\f"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    if (c < 0x20 || c > 0x7E)
                        sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else
                        sb.Append(c);
                    break;
            }
        }
        sb.Append('"');
    }

    /// <summary>
    /// Nested texts sit inside strings and are parsed separately, so the depth limit applies to
    /// each text alone; the deepest shape read here, an array of arrays, needs only two levels.
    /// </summary>
    private static readonly JsonDocumentOptions s_options = new() { MaxDepth = 8 };

    /// <summary>
    /// Turns a JsonException into an EditorDataException that names the text, so callers handle
    /// malformed JSON and a wrong shape alike. A null text is a caller's error and throws
    /// ArgumentNullException.
    /// </summary>
    private static JsonDocument Parse(string json, string what)
    {
        ArgumentNullException.ThrowIfNull(json);
        try
        {
            return JsonText.Parse(json, s_options);
        }
        catch (JsonException e)
        {
            throw new EditorDataException(what + " is not valid JSON: " + e.Message);
        }
    }

    /// <summary>Reads a JSON array of strings.</summary>
    public static List<string> ReadStringArray(string json, string what)
    {
        using JsonDocument doc = Parse(json, what);
        return StringsOf(doc.RootElement, what);
    }

    /// <summary>Reads a JSON array of arrays of strings.</summary>
    public static List<List<string>> ReadStringArrays(string json, string what)
    {
        using JsonDocument doc = Parse(json, what);
        if (doc.RootElement.ValueKind != JsonValueKind.Array)
            throw new EditorDataException(what + " must be a JSON array, not " + Kind(doc.RootElement));
        var result = new List<List<string>>();
        int i = 0;
        // The index becomes part of the description, so a number in the second inner list is
        // reported under a path such as what[1][0].
        foreach (JsonElement e in doc.RootElement.EnumerateArray())
            result.Add(StringsOf(e, what + "[" + i++ + "]"));
        return result;
    }

    private static List<string> StringsOf(JsonElement e, string what)
    {
        if (e.ValueKind != JsonValueKind.Array)
            throw new EditorDataException(what + " must be a JSON array of strings, not " + Kind(e));
        var result = new List<string>();
        int i = 0;
        foreach (JsonElement item in e.EnumerateArray())
        {
            // JSON null is refused here as well, which is why GetString below cannot return null.
            if (item.ValueKind != JsonValueKind.String)
                throw new EditorDataException(what + "[" + i + "] must be a string, not " + Kind(item));
            result.Add(item.GetString()!);
            i++;
        }
        return result;
    }

    /// <summary>Reads a flat JSON object; members are looked up by name, unknown ones are skipped.</summary>
    public static ObjectReader ReadObject(string json, string what)
    {
        using JsonDocument doc = Parse(json, what);
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
            throw new EditorDataException(what + " must be a JSON object, not " + Kind(doc.RootElement));
        // Names match by exact case, and when a name occurs twice the later value replaces the
        // earlier one.
        var members = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        // Each value is cloned because the document is disposed when this method returns, while
        // the reader goes on using the elements.
        foreach (JsonProperty p in doc.RootElement.EnumerateObject())
            members[p.Name] = p.Value.Clone();
        return new ObjectReader(members, what);
    }

    private static string Kind(JsonElement e) => e.ValueKind.ToString().ToLowerInvariant();

    /// <summary>Members of one object; a missing member keeps the caller's default.</summary>
    public sealed class ObjectReader
    {
        private readonly Dictionary<string, JsonElement> m_members;
        private readonly string m_what;

        internal ObjectReader(Dictionary<string, JsonElement> members, string what)
        {
            m_members = members;
            m_what = what;
        }

        /// <summary>
        /// Only a missing member gives the fallback. A member that is present but null, quoted,
        /// fractional such as 1.5, or out of range such as 3000000000 throws.
        /// </summary>
        public int Int(string name, int fallback)
        {
            if (!m_members.TryGetValue(name, out JsonElement e))
                return fallback;
            // The kind is tested first because TryGetInt32 throws InvalidOperationException on an
            // element that is not a number.
            if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int v))
                return v;
            throw Bad(name, e, "a whole number from " + int.MinValue + " to " + int.MaxValue);
        }

        public uint UInt(string name, uint fallback)
        {
            if (!m_members.TryGetValue(name, out JsonElement e))
                return fallback;
            if (e.ValueKind == JsonValueKind.Number && e.TryGetUInt32(out uint v))
                return v;
            throw Bad(name, e, "a whole number from 0 to " + uint.MaxValue);
        }

        public bool Bool(string name, bool fallback)
        {
            if (!m_members.TryGetValue(name, out JsonElement e))
                return fallback;
            return e.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Bad(name, e, "true or false"),
            };
        }

        /// <summary>
        /// Returns the exception instead of throwing it, so callers can write throw themselves,
        /// also inside a switch expression.
        /// </summary>
        private EditorDataException Bad(string name, JsonElement e, string expected)
        {
            string text = e.GetRawText();
            // Long values are cut to 40 characters to keep the message readable.
            if (text.Length > 40) text = text[..40] + "...";
            return new EditorDataException(m_what + ": member \"" + name + "\" must be " + expected + ", not " + text);
        }
    }
}
