/*
 * Holds one chunk's decorations and reads them from JSON, either from scene values through
 * FromJson or from a bundle through the decoder that RegisterAssetKind installs. FromJson checks
 * the shape as it goes and throws SceneDataException naming the source given in where; the decoder
 * rewraps that as BundleException. ChunkLoader then requests one pooled object per listed vector.
 */
using System.Numerics;
using System.Text.Json;
using Zorv.Engine;

namespace Scene;

/// <summary>
/// The decoration sets of one chunk: per entry the bundle of its object and one (x, uniform scale, z)
/// vector per instance. <see cref="instanceCount"/> is the progress denominator.
/// </summary>
public sealed class SceneChunkData : EngineObject
{
    public sealed class TemplateEntry
    {
        /// <summary>The object template the entry was made from in the editor; not read here.</summary>
        public string? template;
        /// <summary>
        /// Y is the uniform scale, not a height; ChunkLoader.SetupInstance places from X and Z and
        /// scales from Y.
        /// </summary>
        public List<Vector3> instance = new();
        /// <summary>
        /// May be null or empty after reading; ChunkLoader.Load then logs an error and skips the
        /// entry's instances.
        /// </summary>
        public string? assetbundle;
    }

    public const string Kind = "chunkdata";
    /// <summary>
    /// Limit for the whole chunk, not per entry.
    /// </summary>
    public const int MaxInstances = 100_000;

    public List<TemplateEntry> data = new();
    public int instanceCount;
    public bool relative;

    public SceneChunkData(string? name = null) : base(name) { }

    /// <summary>
    /// Reads { "data": [ { "template", "assetbundle", "instance": [[x, scale, z], ...] } ], "instanceCount", "relative" };
    /// "instanceCount" defaults to the number of instances listed.
    /// </summary>
    public static SceneChunkData FromJson(JsonElement e, string where)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new SceneDataException($"{where}: chunk data is an object");
        var result = new SceneChunkData();
        int total = 0;
        // A missing "data" is accepted and gives an empty set with a count of 0.
        if (e.TryGetProperty("data", out var entries))
        {
            if (entries.ValueKind != JsonValueKind.Array) throw new SceneDataException($"{where}: \"data\" is a list of entries");
            foreach (var entry in entries.EnumerateArray())
            {
                if (entry.ValueKind != JsonValueKind.Object) throw new SceneDataException($"{where}: a chunk entry is an object");
                var t = new TemplateEntry
                {
                    template = OptionalString(entry, "template", where),
                    assetbundle = OptionalString(entry, "assetbundle", where),
                };
                if (entry.TryGetProperty("instance", out var list))
                {
                    if (list.ValueKind != JsonValueKind.Array) throw new SceneDataException($"{where}: \"instance\" is a list of [x, scale, z]");
                    foreach (var v in list.EnumerateArray())
                    {
                        // Counts across all entries before the vector is examined: instance
                        // 100,000 is accepted and the next one throws.
                        if (++total > MaxInstances) throw new SceneDataException($"{where}: more than {MaxInstances} instances");
                        // The order matters: GetArrayLength throws on anything but an array, and
                        // indexing needs the length checked. The finite test is needed because a
                        // number too large for float, such as 1e39, can be read as infinity.
                        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 3
                            || !v[0].TryGetSingle(out float x) || !v[1].TryGetSingle(out float s) || !v[2].TryGetSingle(out float z)
                            || !float.IsFinite(x) || !float.IsFinite(s) || !float.IsFinite(z))
                            throw new SceneDataException($"{where}: an instance is [x, scale, z] of finite numbers");
                        t.instance.Add(new Vector3(x, s, z));
                    }
                }
                result.data.Add(t);
            }
        }
        result.instanceCount = total;
        // A given count replaces the total without being compared to it: three listed instances
        // with "instanceCount" 5 give 5, and loading progress is then measured against 5.
        if (e.TryGetProperty("instanceCount", out var count))
        {
            if (!count.TryGetInt32(out int n) || n < 0) throw new SceneDataException($"{where}: \"instanceCount\" is a whole number of 0 or more");
            result.instanceCount = n;
        }
        if (e.TryGetProperty("relative", out var rel))
        {
            // Checked first because GetBoolean throws its own exception on other kinds. A missing
            // key leaves false, meaning positions are not offset by the loader's position.
            if (rel.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw new SceneDataException($"{where}: \"relative\" is true or false");
            result.relative = rel.GetBoolean();
        }
        return result;
    }

    private static string? OptionalString(JsonElement e, string key, string where)
    {
        // A missing key and an explicit null both give null; an empty string is returned as it is.
        if (!e.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind != JsonValueKind.String) throw new SceneDataException($"{where}: \"{key}\" is text");
        return v.GetString();
    }

    /// <summary>Lets bundles hold chunk data as assets of the kind "chunkdata".</summary>
    public static void RegisterAssetKind() => AssetDecoders.Register(Kind, (name, bytes, bundle) =>
    {
        try
        {
            // The document can be disposed on return because FromJson copies strings and numbers
            // out and keeps no JsonElement.
            using var doc = JsonDocument.Parse(bytes);
            var d = FromJson(doc.RootElement, $"chunk data '{bundle.Name}/{name}'");
            // FromJson creates the data unnamed, so the asset's name is set here.
            d.Name = name;
            return d;
        }
        catch (JsonException ex) { throw new BundleException($"chunk data '{bundle.Name}/{name}' is not valid JSON: {ex.Message}", ex); }
        catch (SceneDataException ex) { throw new BundleException(ex.Message, ex); }
    });
}
