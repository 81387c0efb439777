using Zorv.Engine;

namespace ContentBuilder;

/// <summary>
/// Packs the configuration bundles: "gamescp" (the sample game data set), "battlescp" (the battle
/// data set written to battlescp/), "battleai" again from bundles/battleai/, and one bundle
/// "maps/&lt;name&gt;" per occupancy file written to maps/. Configuration files keep their exact
/// names, extension included, as asset names, since the configuration database and the AI file
/// manager look them up by those names. Then writes the manifest again, listing these bundles too.
/// </summary>
public static class ConfigBundleBuilder
{
    public const string GameSchemeBundle = "gamescp";
    public const string BattleSchemeBundle = "battlescp";
    public const string MapBundlePrefix = "maps/";
    public const string BattleAIBundle = "battleai";

    public static bool Build(string src, string dst)
    {
        string outDir = Path.Combine(dst, "AssetBundles", BundleBuilder.PlatformFolder);
        try
        {
            Directory.CreateDirectory(outDir);
            var packers = new List<BundlePacker> { Pack(GameSchemeBundle, GameSchemeSample.Build()) };

            string battleDir = Path.Combine(dst, BattleSchemeBuilder.OutputFolder);
            if (Directory.Exists(battleDir))
                packers.Add(Pack(BattleSchemeBundle, ReadFolder(battleDir, "*")));

            string aiDir = Path.Combine(src, "bundles", BattleAIBundle);
            if (Directory.Exists(aiDir))
                packers.Add(Pack(BattleAIBundle, ReadFolder(aiDir, "*")));

            string mapDir = Path.Combine(dst, "maps");
            if (Directory.Exists(mapDir))
            {
                foreach (string file in Directory.GetFiles(mapDir, "*.bytes").OrderBy(f => f, StringComparer.Ordinal))
                {
                    string name = Path.GetFileNameWithoutExtension(file);
                    packers.Add(new BundlePacker(MapBundlePrefix + name).AddAsset(name, "text", File.ReadAllBytes(file)));
                }
            }

            foreach (var packer in packers)
            {
                string target = Path.Combine(outDir, packer.FullName);
                packer.WriteTo(target);
                Console.WriteLine($"bundle: {packer.FullName} -> {target}");
            }
            WriteManifest(src, outDir, packers);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException
                                   or InvalidDataException or SceneDataException or BundleException or FormatException)
        {
            Console.Error.WriteLine($"configuration bundles: {e.Message}");
            return false;
        }
    }

    private static BundlePacker Pack(string bundle, IEnumerable<KeyValuePair<string, byte[]>> files)
    {
        var packer = new BundlePacker(bundle);
        foreach (var (name, bytes) in files.OrderBy(f => f.Key, StringComparer.Ordinal))
            packer.AddAsset(name, "text", bytes);
        return packer;
    }

    private static Dictionary<string, byte[]> ReadFolder(string dir, string pattern) =>
        Directory.GetFiles(dir, pattern).ToDictionary(f => Path.GetFileName(f), File.ReadAllBytes, StringComparer.Ordinal);

    // The folder bundles' entries again (as the bundle step listed them), then these.
    private static void WriteManifest(string src, string outDir, List<BundlePacker> packers)
    {
        var entries = new List<ManifestEntry>();
        var mine = packers.Select(p => p.FullName).ToHashSet(StringComparer.Ordinal);
        string bundlesDir = Path.Combine(src, "bundles");
        if (Directory.Exists(bundlesDir))
            foreach (var dir in Directory.GetDirectories(bundlesDir).OrderBy(d => d, StringComparer.Ordinal))
            {
                var packer = BundleFolderPacker.PackFolder(dir);
                if (!mine.Contains(packer.FullName))
                    entries.Add(packer.ToManifestEntry());
            }
        entries.AddRange(packers.Select(p => p.ToManifestEntry()));
        string manifestName = BundleBuilder.PlatformFolder;
        File.WriteAllBytes(Path.Combine(outDir, manifestName), BundlePacker.PackManifest(manifestName, entries));
        Console.WriteLine($"bundle manifest: {Path.Combine(outDir, manifestName)} ({entries.Count} bundles)");
    }
}
