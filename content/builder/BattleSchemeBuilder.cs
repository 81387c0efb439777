using basetools;
using ContentWriter;
using SchemeTables;

namespace ContentBuilder;

/// <summary>
/// Turns the JSON tables under battlescheme/ into the battle data set: battlescp/BattleScheme.dsr
/// and its 24 data files beside it, as the "battlescp" bundle carries them.
/// </summary>
public static class BattleSchemeBuilder
{
    public const string SourceFolder = "battlescheme";
    public const string OutputFolder = "battlescp";

    public static bool Build(string src, string dst)
    {
        string dir = Path.Combine(src, SourceFolder);
        if (!Directory.Exists(dir))
            return true;
        string outDir = Path.Combine(dst, OutputFolder);
        try
        {
            var files = BattleSchemeWriter.Build(BattleSchemeSource.Read(dir));
            Verify(files);
            Directory.CreateDirectory(outDir);
            foreach (var (name, bytes) in files)
                File.WriteAllBytes(Path.Combine(outDir, name), bytes);
            Console.WriteLine($"battle scheme: {dir} -> {Path.Combine(outDir, BattleTables.DataSetName)} ({files.Count - 1} data files)");
            return true;
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine($"battle scheme: {e.Message}");
            return false;
        }
    }

    // The written set must come up through the scheme, or the client would refuse it.
    private static void Verify(IReadOnlyDictionary<string, byte[]> files)
    {
        var db = CBaseToolsExporter.CreateBaseToolsLib().CreateDataCenter();
        var fs = new MemoryFileSystem(files);
        if (!db.OpenDataSet(BattleTables.DataSetName, string.Empty, fs))
            throw new FormatException("the written data set does not open: " + db.GetLastError());
        if (!new CBattleScheme().Create(db))
            throw new FormatException("the written data set does not load: " + db.GetLastError());
    }
}
