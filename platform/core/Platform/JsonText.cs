using System.Buffers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Unicode;

namespace Zorv.Platform;

/// <summary>
/// The one way this program reads JSON documents from outside. System.Text.Json accepts a
/// string holding invalid UTF-8 or an escaped lone surrogate ("\ud800") while parsing and only
/// fails later, when the string is read, with an InvalidOperationException that readers catching
/// JsonException do not expect. Every document is checked whole first, so any malformed text
/// surfaces as a JsonException before a reader looks at it.
/// </summary>
public static class JsonText
{
    /// <summary>Throws JsonException unless the text is well-formed JSON whose strings and names all decode.</summary>
    public static void Validate(ReadOnlySpan<byte> utf8, JsonReaderOptions options = default) => Validate(utf8, options, false);

    private static void Validate(ReadOnlySpan<byte> utf8, JsonReaderOptions options, bool firstValueOnly)
    {
        var reader = new Utf8JsonReader(utf8, options);
        char[]? buffer = null;
        try
        {
            while (reader.Read())
            {
                if (firstValueOnly && reader.CurrentDepth == 0
                    && reader.TokenType is not (JsonTokenType.StartObject or JsonTokenType.StartArray or JsonTokenType.Comment or JsonTokenType.String))
                    break;
                if (reader.TokenType is not (JsonTokenType.String or JsonTokenType.PropertyName)) continue;
                if (!reader.ValueIsEscaped && !reader.HasValueSequence)
                {
                    if (!Utf8.IsValid(reader.ValueSpan)) throw Malformed(reader);
                    if (firstValueOnly && reader.CurrentDepth == 0) break;
                    continue;
                }
                int need = reader.HasValueSequence ? checked((int)reader.ValueSequence.Length) : reader.ValueSpan.Length;
                if (buffer == null || buffer.Length < need)
                {
                    if (buffer != null) ArrayPool<char>.Shared.Return(buffer);
                    buffer = ArrayPool<char>.Shared.Rent(Math.Max(need, 64));
                }
                int n;
                try { n = reader.CopyString(buffer); }
                catch (InvalidOperationException) { throw Malformed(reader); }
                // Unescaping "\ud800" gives a lone surrogate that .NET hands on unchecked.
                if (!IsWellFormedUtf16(buffer.AsSpan(0, n))) throw Malformed(reader);
                if (firstValueOnly && reader.CurrentDepth == 0) break;
            }
        }
        finally
        {
            if (buffer != null) ArrayPool<char>.Shared.Return(buffer);
        }
    }

    /// <summary>Checks the text, then parses it: malformed text of any kind is a JsonException.</summary>
    public static JsonDocument Parse(ReadOnlyMemory<byte> utf8, JsonDocumentOptions options = default)
    {
        Validate(utf8.Span, ReaderOptions(options));
        return JsonDocument.Parse(utf8, options);
    }

    /// <summary>Reads the first value of the text, as <see cref="JsonDocument.ParseValue"/> does, after checking it.</summary>
    public static JsonDocument ParseValue(ReadOnlySpan<byte> utf8, JsonReaderOptions options = default)
    {
        Validate(utf8, options, true);
        var reader = new Utf8JsonReader(utf8, options);
        return JsonDocument.ParseValue(ref reader);
    }

    /// <summary>Text already decoded: it is read as its UTF-8 form (unpaired surrogates become U+FFFD).</summary>
    public static JsonDocument Parse(string text, JsonDocumentOptions options = default) =>
        Parse(Encoding.UTF8.GetBytes(text), options);

    public static JsonNode? ParseNode(string text, JsonNodeOptions? nodeOptions = null, JsonDocumentOptions options = default) =>
        ParseNode(Encoding.UTF8.GetBytes(text), nodeOptions, options);

    public static JsonNode? ParseNode(ReadOnlySpan<byte> utf8, JsonNodeOptions? nodeOptions = null, JsonDocumentOptions options = default)
    {
        Validate(utf8, ReaderOptions(options));
        return JsonNode.Parse(utf8, nodeOptions, options);
    }

    public static T? Deserialize<T>(ReadOnlySpan<byte> utf8, JsonSerializerOptions? options = null)
    {
        Validate(utf8, options == null ? default : new JsonReaderOptions
        {
            AllowTrailingCommas = options.AllowTrailingCommas,
            CommentHandling = options.ReadCommentHandling,
            MaxDepth = options.MaxDepth,
        });
        return JsonSerializer.Deserialize<T>(utf8, options);
    }

    public static T? Deserialize<T>(string text, JsonSerializerOptions? options = null) =>
        Deserialize<T>(Encoding.UTF8.GetBytes(text), options);

    private static JsonReaderOptions ReaderOptions(JsonDocumentOptions o) => new()
    {
        AllowTrailingCommas = o.AllowTrailingCommas,
        CommentHandling = o.CommentHandling,
        MaxDepth = o.MaxDepth,
    };

    private static bool IsWellFormedUtf16(ReadOnlySpan<char> s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (!char.IsSurrogate(c)) continue;
            if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { i++; continue; }
            return false;
        }
        return true;
    }

    private static JsonException Malformed(in Utf8JsonReader reader) =>
        new("the JSON text holds a malformed string at byte " + reader.TokenStartIndex);
}
