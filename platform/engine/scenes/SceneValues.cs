using System.Numerics;
using System.Text.Json;

namespace Zorv.Engine;

/// <summary>
/// The values a scene file or template sets on one component. Getters give the default when the
/// key is absent and fail with a <see cref="SceneDataException"/> naming the place when the value
/// has the wrong form.
/// </summary>
public sealed class SceneValues
{
    private static readonly Dictionary<string, JsonElement> s_empty = new();
    private readonly IReadOnlyDictionary<string, JsonElement> m_values;
    private readonly string m_where;

    public SceneValues(IReadOnlyDictionary<string, JsonElement>? values, string where)
    {
        m_values = values ?? s_empty;
        m_where = where;
    }

    public static SceneValues Empty { get; } = new(null, "");

    public bool Has(string key) => m_values.ContainsKey(key);
    public IEnumerable<string> Keys => m_values.Keys;

    public bool TryGetRaw(string key, out JsonElement value) => m_values.TryGetValue(key, out value);

    private SceneDataException Bad(string key, string expected) =>
        new($"{m_where}, value '{key}': expected {expected}");

    public float GetFloat(string key, float defaultValue = 0f)
    {
        if (!m_values.TryGetValue(key, out var v)) return defaultValue;
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out float f) || !float.IsFinite(f)) throw Bad(key, "a finite number");
        return f;
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        if (!m_values.TryGetValue(key, out var v)) return defaultValue;
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int i)) throw Bad(key, "a 32-bit integer");
        return i;
    }

    public bool GetBool(string key, bool defaultValue = false)
    {
        if (!m_values.TryGetValue(key, out var v)) return defaultValue;
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Bad(key, "true or false"),
        };
    }

    public string? GetString(string key, string? defaultValue = null)
    {
        if (!m_values.TryGetValue(key, out var v)) return defaultValue;
        if (v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind != JsonValueKind.String) throw Bad(key, "a text");
        return v.GetString();
    }

    public float[] GetFloats(string key, float[]? defaultValue = null)
    {
        if (!m_values.TryGetValue(key, out var v)) return defaultValue ?? [];
        if (v.ValueKind != JsonValueKind.Array) throw Bad(key, "a list of numbers");
        var result = new float[v.GetArrayLength()];
        int i = 0;
        foreach (var e in v.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetSingle(out float f) || !float.IsFinite(f)) throw Bad(key, "a list of finite numbers");
            result[i++] = f;
        }
        return result;
    }

    public string[] GetStrings(string key, string[]? defaultValue = null)
    {
        if (!m_values.TryGetValue(key, out var v)) return defaultValue ?? [];
        if (v.ValueKind != JsonValueKind.Array) throw Bad(key, "a list of texts");
        var result = new string[v.GetArrayLength()];
        int i = 0;
        foreach (var e in v.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.String) throw Bad(key, "a list of texts");
            result[i++] = e.GetString()!;
        }
        return result;
    }

    public Vector2 GetVector2(string key, Vector2 defaultValue = default)
    {
        if (!m_values.ContainsKey(key)) return defaultValue;
        var f = GetFloats(key);
        if (f.Length != 2) throw Bad(key, "2 numbers");
        return new Vector2(f[0], f[1]);
    }

    public Vector3 GetVector3(string key, Vector3 defaultValue = default)
    {
        if (!m_values.ContainsKey(key)) return defaultValue;
        var f = GetFloats(key);
        if (f.Length != 3) throw Bad(key, "3 numbers");
        return new Vector3(f[0], f[1], f[2]);
    }

    /// <summary>A colour as "#rrggbb", "#rrggbbaa" or [r, g, b(, a)] with 0..255 channels.</summary>
    public Color GetColor(string key, Color defaultValue = default)
    {
        if (!m_values.TryGetValue(key, out var v)) return defaultValue;
        if (v.ValueKind == JsonValueKind.String)
        {
            if (Color.TryParse(v.GetString(), out var c)) return c;
            throw Bad(key, "a colour \"#rrggbb\" or \"#rrggbbaa\"");
        }
        var f = GetFloats(key);
        if (f.Length is not (3 or 4) || Array.Exists(f, x => x < 0 || x > 255)) throw Bad(key, "a colour of 3 or 4 channels from 0 to 255");
        return new Color((byte)f[0], (byte)f[1], (byte)f[2], f.Length == 4 ? (byte)f[3] : (byte)255);
    }

    /// <summary>A curve as written by <see cref="Curve.FromJson"/>.</summary>
    public Curve? GetCurve(string key, Curve? defaultValue = null)
    {
        if (!m_values.TryGetValue(key, out var v)) return defaultValue;
        try { return Curve.FromJson(v); }
        catch (FormatException e) { throw Bad(key, "a curve: " + e.Message); }
    }
}
