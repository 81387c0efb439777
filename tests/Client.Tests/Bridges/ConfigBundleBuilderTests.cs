/*
 * Runs the map, battle scheme, folder bundle and configuration builders over the repository's
 * content, then opens the resulting bundles as zip archives and checks them. Header decodes a
 * bundle's header entry, and Asset uses that header to find and read one stored asset. The output
 * goes to a temporary folder that belongs to one test instance and is deleted by Dispose.
 */
using System.IO.Compression;
using System.Text.Json;
using ContentBuilder;
using Zorv.Engine;

namespace Client.Tests.Bridges;

/// <summary>The content builder's configuration bundles, built from the repository's content into a temporary folder.</summary>
public sealed class ConfigBundleBuilderTests : IDisposable
{
    private readonly string m_out = Directory.CreateTempSubdirectory("zorv-config-bundles-").FullName;

    public void Dispose() => Directory.Delete(m_out, true);

    private static BundleHeader Header(string path)
    {
        using ZipArchive zip = ZipFile.OpenRead(path);
        using Stream s = zip.GetEntry(BundleFormat.HeaderEntry)!.Open();
        return JsonSerializer.Deserialize<BundleHeader>(s)!;
    }

    /// <summary>
    /// The asset name is resolved to its archive entry through the header. Single throws when the
    /// name is missing or listed twice, so either case fails the test.
    /// </summary>
    private static byte[] Asset(string path, string name)
    {
        using ZipArchive zip = ZipFile.OpenRead(path);
        string entry = Header(path).Assets.Single(a => a.Name == name).Entry;
        using var ms = new MemoryStream();
        zip.GetEntry(entry)!.Open().CopyTo(ms);
        return ms.ToArray();
    }

    [Fact]
    public void Configuration_files_keep_their_full_names_and_the_manifest_lists_every_bundle_once()
    {
        string src = Path.Combine(BridgeFixture.RepoRoot(), "content");
        Assert.True(MapBuilder.BuildAll(src, m_out));
        Assert.True(BattleSchemeBuilder.Build(src, m_out));
        Assert.True(BundleBuilder.BuildAll(src, m_out));
        Assert.True(ConfigBundleBuilder.Build(src, m_out));
        string dir = Path.Combine(m_out, "AssetBundles", BundleBuilder.PlatformFolder);

        var game = Header(Path.Combine(dir, "gamescp")).Assets;
        // Compares sequences, so the header must hold exactly the sample's file names, extensions
        // included, in ordinal order.
        Assert.Equal(GameSchemeSample.Build().Keys.Order(StringComparer.Ordinal), game.Select(a => a.Name));
        Assert.All(game, a => Assert.Equal("text", a.Kind));
        Assert.Contains(Header(Path.Combine(dir, "battlescp")).Assets, a => a.Name == "BattleScheme.dsr");
        Assert.Contains(Header(Path.Combine(dir, "battleai")).Assets, a => a.Name == "BattleAI.meta");
        Assert.Equal(File.ReadAllBytes(Path.Combine(m_out, "maps", "sample_battle.bytes")),
            Asset(Path.Combine(dir, "maps/sample_battle"), "sample_battle"));

        // The manifest's bundle has the same name as the platform folder that contains it.
        string manifestPath = Path.Combine(dir, BundleBuilder.PlatformFolder);
        var manifest = AssetBundleManifest.Parse("manifest", Asset(manifestPath, AssetBundleManifest.AssetName));
        // Parsing refuses a bundle listed twice; the folder bundles and these are all there.
        var listed = manifest.GetAllAssetBundles().ToHashSet();
        // Subset takes the superset first: the listed bundles may include more names than these,
        // but not fewer.
        Assert.Subset(listed, new HashSet<string> { "battleai", "battlescp", "gamescp", "luascript", "maps/sample_battle" });
        Assert.Subset(listed, Directory.GetDirectories(Path.Combine(src, "bundles")).Select(Path.GetFileName).ToHashSet()!);
    }
}
