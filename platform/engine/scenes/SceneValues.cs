/*
 * Reads typed values out of the JSON elements that scene data sets on a component. A getter looks
 * up its key, falls back to a default or an empty result when the key is absent, and reports a
 * wrong form with the exception that Bad builds. Vectors and colours given as lists go through
 * GetFloats, while asset references go through GetString or GetStrings into ResolveAsset.
 * GetObjects makes child readers that keep the bundle and extend the place text, so an error in
 * nested data still names its full path.
 */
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
    /// <summary>
    /// Shared by all readers built without values, so nothing may ever write to it.
    /// </summary>
    private static readonly Dictionary<string, JsonElement> s_empty = new();
    /// <summary>
    /// Held by reference, not copied. The elements are views into their JsonDocument, so unless
    /// they were cloned that document must outlive this reader.
    /// </summary>
    private readonly IReadOnlyDictionary<string, JsonElement> m_values;
    private readonly string m_where;
    private readonly AssetBundle? m_bundle;

    /// <param name="bundle">The bundle a template is made from: asset references without a bundle name look there.</param>
    public SceneValues(IReadOnlyDictionary<string, JsonElement>? values, string where, AssetBundle? bundle = null)
    {
        m_values = values ?? s_empty;
        m_where = where;
        m_bundle = bundle;
    }

    /// <summary>
    /// Must stay below s_empty: static initialisers run in textual order, and the constructor would
    /// otherwise store a null dictionary here.
    /// </summary>
    public static SceneValues Empty { get; } = new(null, "");

    public bool Has(string key) => m_values.ContainsKey(key);
    public IEnumerable<string> Keys => m_values.Keys;

    public bool TryGetRaw(string key, out JsonElement value) => m_values.TryGetValue(key, out value);

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write "throw Bad(...)" inside
    /// expressions and the compiler sees that the path ends. With the place "Door" and the key
    /// "speed" the message starts "Door, value 'speed': expected".
    /// </summary>
    private SceneDataException Bad(string key, string expected) =>
        new($"{m_where}, value '{key}': expected {expected}");

    public float GetFloat(string key, float defaultValue = 0f)
    {
        if (!m_values.TryGetValue(key, out var v)) return defaultValue;
        // The kind is tested first because TryGetSingle throws on an element that is not a number.
        // The finite test catches numbers too large for a float, such as 1e50, which can parse as
        // infinity.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out float f) || !float.IsFinite(f)) throw Bad(key, "a finite number");
        return f;
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        if (!m_values.TryGetValue(key, out var v)) return defaultValue;
        // Values such as 2.5 or 3000000000 are refused rather than rounded or wrapped.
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
        // An explicit null wins over defaultValue, so scene data can clear a text whose default is
        // not null.
        if (v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind != JsonValueKind.String) throw Bad(key, "a text");
        return v.GetString();
    }

    public float[] GetFloats(string key, float[]? defaultValue = null)
    {
        // The caller's own default array is handed back, not a copy, so changing the result
        // changes that default.
        if (!m_values.TryGetValue(key, out var v)) return defaultValue ?? [];
        if (v.ValueKind != JsonValueKind.Array) throw Bad(key, "a list of numbers");
        var result = new float[v.GetArrayLength()];
        int i = 0;
        foreach (var e in v.EnumerateArray())
        {
            // One bad element fails the whole list; no partial result is returned.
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
        // Absence has to be tested here: GetFloats would return an empty array for a missing key,
        // and the length check would then throw instead of giving the default.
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

    /// <summary>A list of objects, each read as values of its own (asset references look in the same bundle).</summary>
    public SceneValues[] GetObjects(string key)
    {
        if (!m_values.TryGetValue(key, out var v)) return [];
        if (v.ValueKind != JsonValueKind.Array) throw Bad(key, "a list of objects");
        var result = new SceneValues[v.GetArrayLength()];
        int i = 0;
        foreach (var e in v.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Object) throw Bad(key, "a list of objects");
            var values = new Dictionary<string, JsonElement>();
            // Assigning through the indexer lets the last of several equal property names win,
            // where Add would throw.
            foreach (var p in e.EnumerateObject()) values[p.Name] = p.Value;
            // The index becomes part of the child's place: under "Door", the second entry of
            // "items" reports as "Door, value 'items' [1]".
            result[i] = new SceneValues(values, $"{m_where}, value '{key}' [{i}]", m_bundle);
            i++;
        }
        return result;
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
        // Any kind other than a string lands here, and GetFloats rejects what is not a list.
        var f = GetFloats(key);
        // The range is checked before the casts below, since converting an out-of-range float to a
        // byte has no defined result.
        if (f.Length is not (3 or 4) || Array.Exists(f, x => x < 0 || x > 255)) throw Bad(key, "a colour of 3 or 4 channels from 0 to 255");
        // The casts drop fractions, so 127.9 becomes 127. With three channels the alpha is 255,
        // fully opaque.
        return new Color((byte)f[0], (byte)f[1], (byte)f[2], f.Length == 4 ? (byte)f[3] : (byte)255);
    }

    /// <summary>A curve as written by <see cref="Curve.FromJson"/>.</summary>
    public Curve? GetCurve(string key, Curve? defaultValue = null)
    {
        if (!m_values.TryGetValue(key, out var v)) return defaultValue;
        // Only a FormatException gains the place and key; other exceptions pass through unchanged.
        try { return Curve.FromJson(v); }
        catch (FormatException e) { throw Bad(key, "a curve: " + e.Message); }
    }

    /// <summary>
    /// The asset a value names: "name" in the bundle the template comes from, or "bundle:name" in a
    /// loaded bundle; none when the key is absent or null. A missing asset or one of another kind fails.
    /// </summary>
    public T? GetAsset<T>(string key) where T : EngineObject
    {
        var reference = GetString(key);
        return reference == null ? null : ResolveAsset<T>(key, reference);
    }

    /// <summary>A list of asset references, each as <see cref="GetAsset{T}"/>.</summary>
    public T[] GetAssets<T>(string key) where T : EngineObject
    {
        // GetStrings refuses null entries and ResolveAsset throws rather than return null, so the
        // result has no gaps. An absent key gives an empty array.
        var references = GetStrings(key);
        var result = new T[references.Length];
        for (int i = 0; i < references.Length; i++) result[i] = ResolveAsset<T>(key, references[i]);
        return result;
    }

    /// <summary>
    /// Splits at the first colon: "ui:icons:ok" means asset "icons:ok" in bundle "ui". Any
    /// reference with a colon is therefore read as naming a bundle, even when m_bundle is set.
    /// </summary>
    private T ResolveAsset<T>(string key, string reference) where T : EngineObject
    {
        int colon = reference.IndexOf(':');
        AssetBundle? bundle;
        string name;
        if (colon >= 0)
        {
            string bundleName = reference[..colon];
            name = reference[(colon + 1)..];
            // Having no current engine ends in the same "not loaded" error as an unknown bundle.
            bundle = Engine.CurrentOrNull?.Bundles.Get(bundleName);
            if (bundle == null) throw Bad(key, $"an asset of a loaded bundle: bundle '{bundleName}' is not loaded");
        }
        else
        {
            name = reference;
            bundle = m_bundle;
            if (bundle == null) throw Bad(key, $"\"bundle:asset\" (only templates from a bundle name assets of their own bundle), not '{reference}'");
        }
        EngineObject? asset;
        // A bundle failure is rethrown with the place and key, while a null result means the name
        // is not in the bundle and gets its own message below.
        try { asset = bundle.LoadAsset(name); }
        catch (BundleException e) { throw Bad(key, $"a usable asset '{reference}': {e.Message}"); }
        if (asset == null) throw Bad(key, $"an asset of bundle '{bundle.Name}': it has no asset '{name}'");
        // A subclass of T passes.
        return asset as T ?? throw Bad(key, $"a {typeof(T).Name} asset, but '{reference}' is a {asset.GetType().Name}");
    }
}
