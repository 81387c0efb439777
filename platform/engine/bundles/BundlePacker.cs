/*
 * Collects named byte blocks in memory and writes them as a zip archive whose first entry is a
 * JSON header describing the rest. AddAsset and AddScene check their input and pass it through
 * Entry, which queues the bytes in m_data and returns the header record with size and SHA-256, so
 * header and data grow together. ToBytes serialises both, and WriteTo and PackManifest build on
 * it. Name and variant are fixed by the constructor.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Zorv.Engine;

/// <summary>Writes bundle files: add assets and scenes, then <see cref="ToBytes"/> or <see cref="WriteTo"/>.</summary>
public sealed class BundlePacker
{
    private readonly BundleHeader m_header;
    private readonly List<(string Entry, byte[] Data)> m_data = new();
    /// <summary>
    /// Case is ignored, so "Icon" and "icon" collide here just as they do in
    /// BundleReader.CheckItems. Assets and scenes have separate sets, so one of each may share a
    /// name.
    /// </summary>
    private readonly HashSet<string> m_assetNames = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<string> m_sceneNames = new(StringComparer.OrdinalIgnoreCase);

    public BundlePacker(string name, string? variant = null)
    {
        if (!BundleFormat.IsValidBundleName(name)) throw new ArgumentException($"invalid bundle name '{name}'", nameof(name));
        if (variant != null && !BundleFormat.IsValidVariant(variant)) throw new ArgumentException($"invalid variant '{variant}'", nameof(variant));
        m_header = new BundleHeader { Format = BundleFormat.Version, Name = name, Variant = variant };
    }

    public string FullName => BundleFormat.FullName(m_header.Name, m_header.Variant);

    public BundlePacker AddDependency(string bundle)
    {
        if (!BundleFormat.IsValidBundleName(bundle)) throw new ArgumentException($"invalid bundle name '{bundle}'", nameof(bundle));
        // A repeated dependency is skipped quietly, while a repeated asset or scene name throws.
        if (!m_header.Dependencies.Contains(bundle)) m_header.Dependencies.Add(bundle);
        return this;
    }

    /// <summary>Adds an asset of a kind known to <see cref="AssetDecoders"/> ("text", "curve", "object", ...).</summary>
    public BundlePacker AddAsset(string name, string kind, byte[] data)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(kind);
        ArgumentNullException.ThrowIfNull(data);
        if (!BundleFormat.IsValidAssetName(name)) throw new ArgumentException($"invalid asset name '{name}'", nameof(name));
        if (!m_assetNames.Add(name)) throw new ArgumentException($"bundle '{FullName}' already has an asset '{name}'", nameof(name));
        // The zip entry is named by position, not by asset name: the first asset goes to "a/0",
        // the second to "a/1". Scenes count under "s/", so the two sequences cannot clash.
        m_header.Assets.Add(Entry(name, kind, "a/" + m_header.Assets.Count, data));
        return this;
    }

    public BundlePacker AddText(string name, string text) => AddAsset(name, "text", System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>Adds a scene; its data is checked here so that a bad scene fails the build, not the game.</summary>
    public BundlePacker AddScene(string name, byte[] sceneJson)
    {
        ArgumentNullException.ThrowIfNull(sceneJson);
        if (!BundleFormat.IsValidAssetName(name) || name.Contains('/') || name.Contains('.')) throw new ArgumentException($"invalid scene name '{name}'", nameof(name));
        if (!m_sceneNames.Add(name)) throw new ArgumentException($"bundle '{FullName}' already has a scene '{name}'", nameof(name));
        // Only the exception matters here; the parsed result is dropped and the raw bytes are
        // stored.
        SceneData.Parse(sceneJson, FullName + "/" + name);
        m_header.Scenes.Add(Entry(name, "scene", "s/" + m_header.Scenes.Count, sceneJson));
        return this;
    }

    private BundleEntry Entry(string name, string kind, string entry, byte[] data)
    {
        if (data.LongLength > BundleFormat.MaxEntryBytes) throw new ArgumentException($"'{name}' is larger than {BundleFormat.MaxEntryBytes} bytes");
        // The array is queued by reference but hashed now. Changing it before ToBytes would leave
        // a checksum that BundleReader rejects.
        m_data.Add((entry, data));
        return new BundleEntry { Name = name, Kind = kind, Entry = entry, Size = data.LongLength, Sha256 = Convert.ToHexStringLower(SHA256.HashData(data)) };
    }

    /// <summary>
    /// The dependency list is copied, so later AddDependency calls do not alter an entry already
    /// handed out. No dependencies gives null, not an empty list.
    /// </summary>
    public ManifestEntry ToManifestEntry() => new()
    {
        Name = m_header.Name,
        Variant = m_header.Variant,
        Dependencies = m_header.Dependencies.Count > 0 ? m_header.Dependencies.ToList() : null,
    };

    public byte[] ToBytes()
    {
        var ms = new MemoryStream();
        // Disposing the archive writes the zip directory, so ToArray has to come after this block.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            Write(zip, BundleFormat.HeaderEntry, JsonSerializer.SerializeToUtf8Bytes(m_header,
                new JsonSerializerOptions { WriteIndented = true, DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull }));
            foreach (var (entry, data) in m_data) Write(zip, entry, data);
        }
        return ms.ToArray();
    }

    private static void Write(ZipArchive zip, string name, byte[] data)
    {
        // A fixed time stamp keeps bundle files identical for identical content.
        var e = zip.CreateEntry(name, CompressionLevel.Optimal);
        e.LastWriteTime = new DateTimeOffset(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);
        using var s = e.Open();
        s.Write(data);
    }

    public void WriteTo(string path)
    {
        // GetFullPath lets a bare file name resolve to the current directory; the result is null
        // only for a root path.
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir != null) Directory.CreateDirectory(dir);
        File.WriteAllBytes(path, ToBytes());
    }

    /// <summary>A manifest bundle: the manifest as the asset "AssetBundleManifest".</summary>
    public static byte[] PackManifest(string manifestBundleName, IEnumerable<ManifestEntry> bundles)
    {
        // The sequence is used twice below, so it is enumerated once into a list.
        var list = bundles.ToList();
        _ = new AssetBundleManifest(list); // checks names and duplicates now
        return new BundlePacker(manifestBundleName)
            .AddAsset(AssetBundleManifest.AssetName, AssetBundleManifest.Kind, AssetBundleManifest.ToJson(list))
            .ToBytes();
    }
}
