using Zorv.Platform;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Zorv.Engine;

/// <summary>
/// Packs content folders into bundles. Each folder is one bundle named after the folder (a folder
/// "name.variant" is a variant of "name"); an
/// optional "bundle.source.json" gives { "variant": "...", "dependencies": [...] }. Files become
/// assets named by their path below the folder without the last extension: ".scene" files are
/// scenes, ".curve" curves, ".object" object templates, ".png" textures, ".anim" sprite animations, everything else text assets.
/// </summary>
public static class BundleFolderPacker
{
    public const string SourceFile = "bundle.source.json";

    private sealed class Source
    {
        [JsonPropertyName("variant")] public string? Variant { get; set; }
        [JsonPropertyName("dependencies")] public List<string>? Dependencies { get; set; }
    }

    public static BundlePacker PackFolder(string folder, string? bundleName = null)
    {
        var root = Path.GetFullPath(folder);
        if (!Directory.Exists(root)) throw new DirectoryNotFoundException($"bundle folder '{folder}' does not exist");
        string name = bundleName ?? Path.GetFileName(root.TrimEnd(Path.DirectorySeparatorChar));
        Source source = new();
        string sourcePath = Path.Combine(root, SourceFile);
        if (File.Exists(sourcePath))
        {
            try { source = JsonText.Deserialize<Source>(File.ReadAllBytes(sourcePath)) ?? new(); }
            catch (JsonException e) { throw new InvalidDataException($"{sourcePath}: {e.Message}", e); }
        }
        string? variant = source.Variant;
        int dot = name.LastIndexOf('.');
        if (bundleName == null && variant == null && dot > 0)
        {
            // A folder "ui.hd" is the variant "hd" of the bundle "ui".
            variant = name[(dot + 1)..];
            name = name[..dot];
        }
        var packer = new BundlePacker(name, variant);
        foreach (var d in source.Dependencies ?? []) packer.AddDependency(d);

        var files = Directory.GetFiles(root, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root, f).Replace(Path.DirectorySeparatorChar, '/'))
            .Where(f => f != SourceFile)
            .OrderBy(f => f, StringComparer.Ordinal);
        foreach (var rel in files)
        {
            byte[] data = File.ReadAllBytes(Path.Combine(root, rel));
            string ext = Path.GetExtension(rel);
            string assetName = ext.Length > 0 ? rel[..^ext.Length] : rel;
            switch (ext)
            {
                case ".scene": packer.AddScene(assetName, data); break;
                case ".curve": Curve.FromJson(data); packer.AddAsset(assetName, "curve", data); break;
                case ".object": ObjectData.Parse(data, rel); packer.AddAsset(assetName, "object", data); break;
                case ".png": packer.AddAsset(assetName, Texture.AssetKind, data); break;
                case ".anim": packer.AddAsset(assetName, "spriteanim", data); break;
                default: packer.AddAsset(assetName, "text", data); break;
            }
        }
        return packer;
    }

    /// <summary>
    /// Packs every folder below <paramref name="sourceRoot"/> into <paramref name="outputFolder"/>
    /// and writes the manifest bundle <paramref name="manifestName"/> listing them. Returns the bundle names.
    /// </summary>
    public static List<string> PackAll(string sourceRoot, string outputFolder, string manifestName) =>
        PackAll([sourceRoot], outputFolder, manifestName);

    /// <summary>As above, for the folders below several roots and the <paramref name="more"/> bundles made in code, all in one manifest.</summary>
    public static List<string> PackAll(IReadOnlyList<string> sourceRoots, string outputFolder, string manifestName, IEnumerable<BundlePacker>? more = null)
    {
        var entries = new List<ManifestEntry>();
        var names = new List<string>();
        var dirs = sourceRoots.Where(Directory.Exists).SelectMany(Directory.GetDirectories)
            .OrderBy(d => Path.GetFileName(d), StringComparer.Ordinal).ThenBy(d => d, StringComparer.Ordinal);
        var packers = dirs.Select(d => PackFolder(d));
        foreach (var packer in more == null ? packers : packers.Concat(more))
        {
            packer.WriteTo(Path.Combine(outputFolder, packer.FullName));
            names.Add(packer.FullName);
            entries.Add(packer.ToManifestEntry());
        }
        File.WriteAllBytes(Path.Combine(outputFolder, manifestName), BundlePacker.PackManifest(manifestName, entries));
        return names;
    }
}
