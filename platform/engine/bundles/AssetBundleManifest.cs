/*
 * Holds a build's bundle list and answers dependency queries from it. Parse turns JSON into
 * entries and the constructor checks them, so a manifest from either route obeys the same rules.
 * Bundles are keyed by full name, variant included, and the lists keep manifest order. ToJson
 * writes the form that Parse reads.
 */
using Zorv.Platform;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Zorv.Engine;

/// <summary>
/// The list of all bundles of a build with their dependencies and variants, stored as the asset
/// <see cref="AssetName"/> in the manifest bundle.
/// </summary>
public sealed class AssetBundleManifest : EngineObject
{
    public const string AssetName = "AssetBundleManifest";
    public const string Kind = "manifest";

    /// <summary>
    /// Keys compare by exact case, so "UI" and "ui" are two bundles.
    /// </summary>
    private readonly Dictionary<string, string[]> m_direct = new(StringComparer.Ordinal);
    private readonly List<string> m_all = new();
    private readonly List<string> m_withVariant = new();

    public AssetBundleManifest(IEnumerable<ManifestEntry> entries) : base(AssetName)
    {
        foreach (var e in entries)
        {
            // A null variant means none and passes, but an empty one is rejected by
            // IsValidVariant.
            if (!BundleFormat.IsValidBundleName(e.Name) || e.Variant != null && !BundleFormat.IsValidVariant(e.Variant))
                throw new BundleException($"manifest: invalid bundle name '{e.Name}'");
            // Name "ui" with variant "hd" gives "ui.hd", which collides with a plain bundle named
            // "ui.hd".
            string full = BundleFormat.FullName(e.Name, e.Variant);
            if (m_direct.ContainsKey(full)) throw new BundleException($"manifest: bundle '{full}' is listed twice");
            // Only the form of a dependency name is checked; it need not be listed in the
            // manifest.
            foreach (var d in e.Dependencies ?? [])
                if (!BundleFormat.IsValidBundleName(d)) throw new BundleException($"manifest: bundle '{full}' has an invalid dependency '{d}'");
            m_direct[full] = (e.Dependencies ?? []).ToArray();
            m_all.Add(full);
            if (e.Variant != null) m_withVariant.Add(full);
        }
    }

    public string[] GetAllAssetBundles() => m_all.ToArray();

    /// <summary>The bundles that have a variant, as "name.variant", in manifest order.</summary>
    public string[] GetAllAssetBundlesWithVariant() => m_withVariant.ToArray();

    /// <summary>
    /// Returns a clone so that callers cannot alter the stored array; an unknown bundle gives an
    /// empty one.
    /// </summary>
    public string[] GetDirectDependencies(string bundle) =>
        m_direct.TryGetValue(bundle, out var d) ? (string[])d.Clone() : [];

    /// <summary>Direct and indirect dependencies, each once, nearest first; cycles end the walk.</summary>
    public string[] GetAllDependencies(string bundle)
    {
        var result = new List<string>();
        // Starting with the bundle itself keeps it out of its own result. If a needs b and c, b
        // needs d, and c needs a and d, the result for a is b, c, d.
        var seen = new HashSet<string>(StringComparer.Ordinal) { bundle };
        var queue = new Queue<string>();
        queue.Enqueue(bundle);
        while (queue.Count > 0)
        {
            // A dependency without an entry stays in the result but leads no further.
            if (!m_direct.TryGetValue(queue.Dequeue(), out var deps)) continue;
            foreach (var d in deps)
                if (seen.Add(d)) { result.Add(d); queue.Enqueue(d); }
        }
        return result.ToArray();
    }

    private sealed class Document
    {
        [JsonPropertyName("bundles")] public List<ManifestEntry> Bundles { get; set; } = new();
    }

    public static AssetBundleManifest Parse(string name, ReadOnlySpan<byte> json)
    {
        Document? doc;
        // A valid manifest nests four levels: document, bundle array, entry, dependency array.
        try { doc = JsonText.Deserialize<Document>(json, new JsonSerializerOptions { MaxDepth = 8 }); }
        catch (JsonException e) { throw new BundleException($"manifest '{name}' is not valid: {e.Message}", e); }
        if (doc?.Bundles == null) throw new BundleException($"manifest '{name}' lists no bundles");
        // Must come before the constructor, which reads each entry's members without a null check.
        if (doc.Bundles.Exists(b => b == null)) throw new BundleException($"manifest '{name}' has an empty entry");
        // The initializer runs after the constructor and replaces the AssetName it set.
        return new AssetBundleManifest(doc.Bundles) { Name = name };
    }

    public static byte[] ToJson(IEnumerable<ManifestEntry> entries) =>
        JsonSerializer.SerializeToUtf8Bytes(new Document { Bundles = entries.ToList() },
            new JsonSerializerOptions { WriteIndented = true, DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull });
}

/// <summary>One bundle of a manifest.</summary>
public sealed class ManifestEntry
{
    [JsonPropertyName("name")] public string Name { get; set; } = "";
    [JsonPropertyName("variant")] public string? Variant { get; set; }
    /// <summary>
    /// Null counts as no dependencies, and ToJson then leaves the property out.
    /// </summary>
    [JsonPropertyName("dependencies")] public List<string>? Dependencies { get; set; }
}
