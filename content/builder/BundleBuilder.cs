using Zorv.Engine;

namespace ContentBuilder;

/// <summary>
/// Packs every folder under bundles/ into a bundle file under AssetBundles/&lt;platform&gt;/, and
/// writes the manifest bundle named like the platform folder.
/// </summary>
public static class BundleBuilder
{
    public const string PlatformFolder = "Android";

    public static bool BuildAll(string src, string dst)
    {
        string dir = Path.Combine(src, "bundles");
        if (!Directory.Exists(dir))
            return true;
        string outDir = Path.Combine(dst, "AssetBundles", PlatformFolder);
        Directory.CreateDirectory(outDir);
        try
        {
            // The art is drawn here, into folders packed beside the hand-written ones.
            string art = Path.Combine(dst, "art");
            var drawn = ContentBuilder.Art.ArtGenerator.WriteAll(art, Path.Combine(src, "maps"));
            Console.WriteLine($"art: {drawn.Count} bundle folders drawn under {art}");
            var names = BundleFolderPacker.PackAll([dir, art], outDir, PlatformFolder, WorldMapArt.Bundles().Concat(WidgetArt.Bundles()));
            foreach (var name in names) Console.WriteLine($"bundle: {Path.Combine(dir, name)} -> {Path.Combine(outDir, name)}");
            Console.WriteLine($"bundle manifest: {Path.Combine(outDir, PlatformFolder)} ({names.Count} bundles)");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException
                                   or InvalidDataException or SceneDataException or BundleException or FormatException)
        {
            Console.Error.WriteLine($"bundles: {e.Message}");
            return false;
        }
    }
}
