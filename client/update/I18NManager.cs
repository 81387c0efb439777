/*
 * Resolves a text key in the device language's table, then in the default table, and otherwise
 * returns the key itself. Callers use the static GetText, which works through the instance that
 * Awake publishes and turns an exception into a logged warning plus the key. GetCurrStrings
 * chooses the table on each lookup and parses it on demand.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Zorv.Engine;
using Zorv.Platform;

namespace Zorv.HotUpdate;

/// <summary>
/// The localised texts of the boot scene: the default table "i18n/default" read at creation, the
/// device language's table read at its first use and kept. A key in neither is its own text.
/// </summary>
public sealed class I18NManager : Behaviour
{
    public static I18NManager? Instance;

    private JsonObject _default = new();
    private readonly Dictionary<string, JsonObject> _languages = new();

    /// <summary>How many times a language table was parsed (each table once when it loads).</summary>
    internal int ParseCount { get; private set; }

    protected override void Awake()
    {
        Instance = this;
        var table = Parse(TextResources.Load("i18n/default"));
        if (table == null)
        {
            EngineLog.LogError("解析国际化文本文件失败 i18n/default");
            _default = new JsonObject();
        }
        else _default = table;
    }

    protected override void OnDestroy()
    {
        // Destroying an older manager must not clear the registration of a newer one.
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>
    /// Null stands for empty text, malformed JSON and valid JSON whose root is not an object, such
    /// as "[1]".
    /// </summary>
    private static JsonObject? Parse(string? text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        try { return JsonText.ParseNode(text, null, AssetsUpdator.StrictJson) as JsonObject; }
        catch (JsonException) { return null; }
    }

    public static string GetText(string key)
    {
        try
        {
            if (Instance is null) throw new InvalidOperationException("no I18NManager exists");
            return Instance._GetText(key);
        }
        catch (Exception e)
        {
            EngineLog.LogWarning($"国际化化异常 {key} - {e.Message}");
            return key;
        }
    }

    public string _GetText(string key)
    {
        var table = GetCurrStrings();
        if (table.TryGetPropertyValue(key, out var value)) return AsText(value);
        if (!ReferenceEquals(table, _default) && _default.TryGetPropertyValue(key, out value)) return AsText(value);
        return key;
    }

    /// <summary>
    /// A key present with JSON null shows as empty text instead of falling back; the number 5 shows
    /// as "5".
    /// </summary>
    private static string AsText(JsonNode? value) => value switch
    {
        null => "",
        JsonValue v when v.GetValueKind() == JsonValueKind.String => v.GetValue<string>(),
        _ => value.ToJsonString(),
    };

    public JsonObject GetCurrStrings()
    {
        string? path = I18NConfig.GetLanguageResPath(DeviceLanguage.Current());
        if (path == null) return _default;
        if (_languages.TryGetValue(path, out var table)) return table;
        string? text = TextResources.Load(path);
        if (text == null) return _default;
        ParseCount++;
        table = Parse(text);
        if (table == null) return _default;
        // Only a parsed table is kept, so a missing or malformed one is tried again at the next
        // lookup. Languages with the same path share one entry.
        _languages[path] = table;
        return table;
    }
}
