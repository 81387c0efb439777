using System.Globalization;
using System.Text.Json;
using Zorv.Platform;

namespace Zorv.Engine;

/// <summary>
/// Small named settings (whole numbers, floats, texts) kept between runs in "PlayerPrefs.json" of
/// the persistent data folder of the thread's engine. Every change is written at once, so nothing
/// set is lost when the program stops. A key holds one kind: reading it as another kind gives the
/// default, as a missing key does. A file that does not read is logged and taken as empty.
/// </summary>
public static class PlayerPrefs
{
    public const string FileName = "PlayerPrefs.json";

    private static readonly object s_lock = new();
    private static string? s_loadedFrom;
    private static Dictionary<string, object> s_values = new(StringComparer.Ordinal);

    public static void SetInt(string key, int value) => Set(key, value);

    public static void SetFloat(string key, float value) => Set(key, value);

    public static void SetString(string key, string value) => Set(key, value ?? throw new ArgumentNullException(nameof(value)));

    public static int GetInt(string key, int defaultValue = 0) => Get(key) is int n ? n : defaultValue;

    public static float GetFloat(string key, float defaultValue = 0f) => Get(key) is float f ? f : defaultValue;

    public static string GetString(string key, string defaultValue = "") => Get(key) as string ?? defaultValue;

    public static bool HasKey(string key) => Get(key) is not null;

    public static void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (s_lock)
        {
            if (Values().Remove(key))
                Write();
        }
    }

    public static void DeleteAll()
    {
        lock (s_lock)
        {
            Values().Clear();
            Write();
        }
    }

    /// <summary>Changes are written when made; this writes the settings again.</summary>
    public static void Save()
    {
        lock (s_lock)
        {
            Values();
            Write();
        }
    }

    private static object? Get(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (s_lock)
            return Values().TryGetValue(key, out object? v) ? v : null;
    }

    private static void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (s_lock)
        {
            Values()[key] = value;
            Write();
        }
    }

    private static string PathNow => Path.Combine(Application.PersistentDataPath, FileName);

    // The settings of the folder in use now: another engine (another folder) reads its own file.
    private static Dictionary<string, object> Values()
    {
        string path = PathNow;
        if (s_loadedFrom == path)
            return s_values;
        s_values = Read(path);
        s_loadedFrom = path;
        return s_values;
    }

    private static Dictionary<string, object> Read(string path)
    {
        var values = new Dictionary<string, object>(StringComparer.Ordinal);
        if (!File.Exists(path))
            return values;
        try
        {
            using JsonDocument doc = JsonDocument.Parse(File.ReadAllBytes(path));
            foreach (JsonProperty p in doc.RootElement.EnumerateObject())
            {
                JsonElement kind = p.Value.GetProperty("type"), v = p.Value.GetProperty("value");
                values[p.Name] = kind.GetString() switch
                {
                    "int" => v.GetInt32(),
                    "float" => v.ValueKind == JsonValueKind.String
                        ? float.Parse(v.GetString()!, CultureInfo.InvariantCulture)
                        : v.GetSingle(),
                    "string" => v.GetString() ?? "",
                    _ => throw new FormatException("unknown kind " + kind.GetString() + " of " + p.Name),
                };
            }
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or KeyNotFoundException or IOException)
        {
            EngineLog.LogWarning("stored preferences in " + path + " do not read (" + e.Message + "); starting empty");
            values.Clear();
        }
        return values;
    }

    private static void Write()
    {
        string path = s_loadedFrom!;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach ((string key, object value) in s_values)
            {
                w.WriteStartObject(key);
                switch (value)
                {
                    case int n:
                        w.WriteString("type", "int");
                        w.WriteNumber("value", n);
                        break;
                    case float f:
                        // Infinities and NaN have no JSON number: they go as text.
                        w.WriteString("type", "float");
                        if (float.IsFinite(f))
                            w.WriteNumber("value", f);
                        else
                            w.WriteString("value", f.ToString(CultureInfo.InvariantCulture));
                        break;
                    default:
                        w.WriteString("type", "string");
                        w.WriteString("value", (string)value);
                        break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        // A new file next to the old one, then moved over it: a stop half-way keeps the old settings.
        string temp = path + ".tmp";
        File.WriteAllBytes(temp, buffer.ToArray());
        File.Move(temp, path, overwrite: true);
    }
}
