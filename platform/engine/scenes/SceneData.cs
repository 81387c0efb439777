/*
 * Defines the JSON shape of scenes and object templates and checks it before anything is built.
 * Both Parse methods deserialize, turn JSON errors into SceneDataException, then run
 * ObjectData.Validate over the tree with one running object count. SceneBuilder later reads the
 * result and leans on those checks for vector lengths and nesting. Component values stay as raw
 * JSON until a component applies them.
 */
using Zorv.Platform;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Zorv.Engine;

/// <summary>A scene file: objects with their components and the components' scene values.</summary>
/// <remarks>
/// <code>
/// { "name": "boot",
///   "objects": [ { "name": "Box", "active": true, "position": [0,0,0], "rotation": [0,0,0], "scale": [1,1,1],
///                  "components": [ { "type": "Zorv.Engine.ScreenRectangle", "enabled": true, "values": { "color": "#ff0000" } } ],
///                  "children": [ ] } ] }
/// </code>
/// Rotation is Euler angles in degrees.
/// </remarks>
public sealed class SceneData
{
    [JsonPropertyName("name")] public string? Name { get; set; }
    [JsonPropertyName("objects")] public List<ObjectData> Objects { get; set; } = new();

    public const int MaxObjects = 100_000;
    public const int MaxDepth = 48;

    /// <summary>
    /// Comments and trailing commas are accepted, but an unknown key is an error, so a misspelled
    /// "positon" fails the load instead of being ignored.
    /// </summary>
    private static readonly JsonSerializerOptions s_options = new()
    {
        MaxDepth = MaxDepth + 16,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    /// <summary>Reads scene data; bad data gives a <see cref="SceneDataException"/> naming <paramref name="source"/>.</summary>
    public static SceneData Parse(ReadOnlySpan<byte> json, string source)
    {
        SceneData? data;
        try { data = JsonText.Deserialize<SceneData>(json, s_options); }
        catch (JsonException e) { throw new SceneDataException($"scene '{source}' is not valid scene data: {e.Message}", e); }
        // The JSON literal null deserializes to null without an exception, so it needs its own
        // check.
        if (data == null) throw new SceneDataException($"scene '{source}' is empty");
        // An explicit "objects": null overwrites the property's initial list; this restores an
        // empty one for the loops here and in SceneSet.Activate.
        data.Objects ??= new();
        // Shared by reference across the roots, so the limit covers the whole scene and not each
        // root tree.
        int count = 0;
        foreach (var o in data.Objects) ObjectData.Validate(o, source, 0, ref count);
        return data;
    }

    public static SceneData Parse(string json, string source) => Parse(System.Text.Encoding.UTF8.GetBytes(json), source);

    public byte[] ToJson() => JsonSerializer.SerializeToUtf8Bytes(this, s_write);

    /// <summary>
    /// Null properties are left out when writing. Parse reads a missing key as null too, so
    /// optional fields survive the round trip.
    /// </summary>
    private static readonly JsonSerializerOptions s_write = new() { WriteIndented = true, DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull };
}

/// <summary>One object of scene data or of an object template.</summary>
public sealed class ObjectData
{
    [JsonPropertyName("name")] public string? Name { get; set; }
    [JsonPropertyName("active")] public bool Active { get; set; } = true;
    /// <summary>
    /// Null means the data gives no layer, and the built object keeps the one it has; 0 is a real
    /// layer and is assigned.
    /// </summary>
    [JsonPropertyName("layer")] public int? Layer { get; set; }
    [JsonPropertyName("tag")] public string? Tag { get; set; }
    [JsonPropertyName("position")] public float[]? Position { get; set; }
    [JsonPropertyName("rotation")] public float[]? Rotation { get; set; }
    [JsonPropertyName("scale")] public float[]? Scale { get; set; }
    [JsonPropertyName("components")] public List<ComponentData>? Components { get; set; }
    [JsonPropertyName("children")] public List<ObjectData>? Children { get; set; }

    private static readonly JsonSerializerOptions s_options = new()
    {
        MaxDepth = SceneData.MaxDepth + 16,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    /// <summary>Reads an object template.</summary>
    public static ObjectData Parse(ReadOnlySpan<byte> json, string source)
    {
        ObjectData? data;
        try { data = JsonText.Deserialize<ObjectData>(json, s_options); }
        catch (JsonException e) { throw new SceneDataException($"object '{source}' is not valid object data: {e.Message}", e); }
        if (data == null) throw new SceneDataException($"object '{source}' is empty");
        int count = 0;
        Validate(data, source, 0, ref count);
        return data;
    }

    /// <summary>
    /// Checks one object, then its children one level deeper. It throws at the first problem, so a
    /// normal return means the whole subtree passed.
    /// </summary>
    internal static void Validate(ObjectData? o, string source, int depth, ref int count)
    {
        if (o == null) throw new SceneDataException($"scene '{source}': an object entry is null");
        // Counts before comparing: object 100,000 passes and the next one throws.
        if (++count > SceneData.MaxObjects) throw new SceneDataException($"scene '{source}': more than {SceneData.MaxObjects} objects");
        // Roots have depth 0. The limit also bounds the recursion of SceneBuilder.Build, which
        // follows the same children without a check of its own.
        if (depth > SceneData.MaxDepth) throw new SceneDataException($"scene '{source}': objects nested deeper than {SceneData.MaxDepth}");
        string name = o.Name ?? "";
        // A null layer matches neither pattern and passes; 0 and 31 pass, -1 and 32 throw.
        if (o.Layer is < 0 or > 31) throw new SceneDataException($"scene '{source}', object '{name}': layer is a number from 0 to 31, not {o.Layer}");
        CheckVector(o.Position, "position", source, name);
        CheckVector(o.Rotation, "rotation", source, name);
        CheckVector(o.Scale, "scale", source, name);
        if (o.Components != null)
            foreach (var c in o.Components)
                if (c == null || string.IsNullOrWhiteSpace(c.Type))
                    throw new SceneDataException($"scene '{source}', object '{name}': a component has no type");
        if (o.Children != null)
            foreach (var child in o.Children) Validate(child, source, depth + 1, ref count);
    }

    private static void CheckVector(float[]? v, string what, string source, string name)
    {
        // An absent vector is valid: the builder then leaves that part of the transform alone.
        if (v == null) return;
        if (v.Length != 3) throw new SceneDataException($"scene '{source}', object '{name}': {what} needs 3 numbers, not {v.Length}");
        foreach (var f in v)
            if (!float.IsFinite(f)) throw new SceneDataException($"scene '{source}', object '{name}': {what} is not finite");
    }
}

/// <summary>One component of an object: its registered type name and its scene values.</summary>
public sealed class ComponentData
{
    [JsonPropertyName("type")] public string Type { get; set; } = "";
    [JsonPropertyName("enabled")] public bool Enabled { get; set; } = true;
    /// <summary>
    /// Not checked by Validate, so a wrong value shows up when SceneBuilder applies it, not in
    /// Parse.
    /// </summary>
    [JsonPropertyName("values")] public Dictionary<string, JsonElement>? Values { get; set; }
}
