/*
 * Runs the build steps in a fixed order and returns 1 at the first that fails, leaving earlier
 * output in place.
 */
namespace ContentBuilder;

// Turns the readable sources under content/ into the binary formats the client reads.
public static class Program
{
    public static int Main(string[] args)
    {
        string src = args.Length > 0 ? args[0] : "content";
        string dst = args.Length > 1 ? args[1] : Path.Combine(src, "out");
        Directory.CreateDirectory(dst);
        Console.WriteLine($"content: {Path.GetFullPath(src)} -> {Path.GetFullPath(dst)}");
        if (!MapBuilder.BuildAll(src, dst)) return 1;
        if (!BattleSchemeBuilder.Build(src, dst)) return 1;
        if (!AiTreeBuilder.Build(src, dst)) return 1;
        if (!BundleBuilder.BuildAll(src, dst)) return 1;
        // Reads the maps and battlescp output and replaces the manifest, so it follows those
        // steps.
        if (!ConfigBundleBuilder.Build(src, dst)) return 1;
        if (!EncryptedBundleBuilder.EncryptAll(dst)) return 1;
        return 0;
    }
}
