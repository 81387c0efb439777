using System.Text;
using basetools;
using BattleInterface;
using BattleLogic;
using ContentWriter;
using SchemeTables;

namespace ContentBuilder;

/// <summary>
/// A battle's content made in memory straight from the readable sources, as the builder would
/// write it: the battle scheme from battlescheme/, an occupancy block from maps/ and the AI trees
/// of bundles/battleai/ under the paths the AI file manager serves them by. For tests and benches
/// that play battles without a built content folder.
/// </summary>
public static class BattleContentSources
{
    public static IBattleScheme Scheme(string contentFolder)
    {
        var files = BattleSchemeWriter.Build(BattleSchemeSource.Read(Path.Combine(contentFolder, BattleSchemeBuilder.SourceFolder)));
        var db = CBaseToolsExporter.CreateBaseToolsLib().CreateDataCenter();
        if (!db.OpenDataSet(BattleTables.DataSetName, string.Empty, new MemoryFileSystem(files)))
            throw new FormatException("the battle scheme does not open: " + db.GetLastError());
        var scheme = new CBattleScheme();
        if (!scheme.Create(db)) throw new FormatException("the battle scheme does not load: " + db.GetLastError());
        return scheme;
    }

    /// <summary>The occupancy block of maps/&lt;name&gt;.txt, through its file form as the client loads it.</summary>
    public static CMapBlock Map(string contentFolder, string name)
    {
        string path = Path.Combine(contentFolder, "maps", name + ".txt");
        byte[] bytes = MapBuilder.ToBytes(MapBuilder.Parse(File.ReadAllLines(path, Encoding.UTF8), path));
        var block = new CMapBlock();
        using var reader = new BinaryReader(new MemoryStream(bytes));
        if (!block.Load(reader)) throw new FormatException($"{path}: {block.errorMsg}");
        block.name = "maps/" + name;
        return block;
    }

    /// <summary>The AI trees and their meta file by path ("Data/AI/&lt;file&gt;"), in file-name order.</summary>
    public static List<KeyValuePair<string, byte[]>> AIFiles(string contentFolder) =>
        Directory.GetFiles(Path.Combine(contentFolder, "bundles", "battleai"))
            .Order(StringComparer.Ordinal)
            .Select(f => new KeyValuePair<string, byte[]>(AIService.CBehaviorTreeManager.TreeFolder + "/" + Path.GetFileName(f), File.ReadAllBytes(f)))
            .ToList();
}
