/*
 * Copies the battle tree files first and checks them afterwards, so a failed check still leaves
 * the copies in the output folder. Build reads each file once, and the same bytes go to disk and
 * into FolderReader, from which the workspace loads the trees in memory. A failed start, a tree
 * that does not load or a missing named tree clears one flag without stopping the run, so the
 * later checks still report.
 */
using System.Text.Json;
using AIService;
using Zorv.BehaviorTree;

namespace ContentBuilder;

/// <summary>
/// Checks the battle trees under bundles/battleai/ (the bundle the AI file manager serves them
/// from) by loading each into a workspace with the unit agent's real vocabulary, checks that
/// every tree a unit row names exists, and copies the files to Data/AI/ for headless runs.
/// </summary>
public static class AiTreeBuilder
{
    public static bool Build(string src, string dst)
    {
        string dir = Path.Combine(src, "bundles", "battleai");
        if (!Directory.Exists(dir)) return true;
        string outDir = Path.Combine(dst, CBehaviorTreeManager.TreeFolder);
        Directory.CreateDirectory(outDir);

        var reader = new FolderReader();
        var files = Directory.GetFiles(dir).OrderBy(f => f, StringComparer.Ordinal).ToList();
        foreach (string file in files)
        {
            byte[] bytes = File.ReadAllBytes(file);
            // Keys are lowercased here and again in ReadFile, so both must change together. Of two
            // names differing only in case, the later in ordinal order replaces the earlier in
            // memory.
            reader.Files[(CBehaviorTreeManager.TreeFolder + "/" + Path.GetFileName(file)).ToLowerInvariant()] = bytes;
            File.WriteAllBytes(Path.Combine(outDir, Path.GetFileName(file)), bytes);
        }

        var errors = new List<string>();
        // Messages of level 2 and up are only collected for printing at the end; the result comes
        // from the flag alone.
        var ws = new Workspace
        {
            FileReader = reader,
            FilePath = CBehaviorTreeManager.TreeFolder,
            MetaFile = CBehaviorTreeManager.MetaFile,
            Register = CEntityController.RegisterVocabulary,
            Log = (level, text) => { if (level >= 2) errors.Add(text); },
        };
        bool ok = ws.Initialise();
        var trees = files.Where(f => f.EndsWith(".json", StringComparison.Ordinal))
            .Select(f => Path.GetFileNameWithoutExtension(f)).ToList();
        foreach (string tree in trees)
        {
            if (ws.Load(tree) != null) Console.WriteLine($"ai tree: {tree} -> {Path.Combine(outDir, tree + ".json")}");
            else ok = false;
        }
        foreach (string named in TreesNamedByUnits(src))
        {
            // This match is case-sensitive, unlike the reader's: a row naming "Guard" is not
            // satisfied by guard.json.
            if (trees.Contains(named, StringComparer.Ordinal)) continue;
            errors.Add("unit rows name tree '" + named + "', which is missing");
            ok = false;
        }
        foreach (string e in errors) Console.Error.WriteLine("ai tree: " + e);
        return ok;
    }

    private static IEnumerable<string> TreesNamedByUnits(string src)
    {
        string path = Path.Combine(src, "battlescheme", "cfg_Monster.json");
        // Without the unit table there are no names to check, so this check passes.
        if (!File.Exists(path)) yield break;
        using var doc = JsonDocument.Parse(File.ReadAllBytes(path),
            new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var seen = new SortedSet<string>(StringComparer.Ordinal);
        // Rows whose tree name is absent, null or empty are skipped, and the set reports a name
        // shared by several rows once.
        foreach (var row in doc.RootElement.EnumerateArray())
            if (row.TryGetProperty("btreeName", out var n) && n.GetString() is { Length: > 0 } name) seen.Add(name);
        foreach (var name in seen) yield return name;
    }

    private sealed class FolderReader : IBehaviorFileReader
    {
        public readonly Dictionary<string, byte[]> Files = new(StringComparer.Ordinal);

        public byte[]? ReadFile(string path, string extension) =>
            Files.TryGetValue((path + extension).ToLowerInvariant(), out var b) ? b : null;
    }
}
