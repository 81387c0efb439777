using basetools;
using BattleInterface;
using BattleLogic;
using SchemeTables;

namespace Zorv.Game;

/// <summary>What a battle needs besides its commands: the battle scheme, its world's occupancy block and the AI files.</summary>
public sealed class SampleBattleContent
{
    /// <summary>The folders of the content builder's output that a headless battle reads.</summary>
    public const string SchemeFolder = "battlescp";
    public const string AIFolder = "Data/AI";

    public required IBattleScheme Scheme { get; init; }
    public required IMapBlock Map { get; init; }
    public required IFileManager AIFiles { get; init; }

    /// <summary>Reads the built content (the content builder's output folder); a missing or damaged part throws a <see cref="FormatException"/>.</summary>
    public static SampleBattleContent FromBuiltFolder(string folder, string mapFile)
    {
        string schemeDir = Path.Combine(folder, SchemeFolder);
        var db = CBaseToolsExporter.CreateBaseToolsLib().CreateDataCenter();
        if (!db.OpenDataSet(Path.Combine(schemeDir, BattleTables.DataSetName), schemeDir, new CDefaultFileSystem()))
            throw new FormatException($"the battle scheme in {schemeDir} does not open: {db.GetLastError()}");
        var scheme = new CBattleScheme();
        if (!scheme.Create(db)) throw new FormatException($"the battle scheme in {schemeDir} does not load: {db.GetLastError()}");

        string mapPath = Path.Combine(folder, mapFile);
        if (!File.Exists(mapPath)) throw new FormatException($"no occupancy file {mapPath}");
        var block = new CMapBlock();
        using (var reader = new BinaryReader(File.OpenRead(mapPath)))
        {
            if (!block.Load(reader)) throw new FormatException($"the occupancy file {mapPath} does not load: {block.errorMsg}");
        }
        block.name = mapFile;

        var ai = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        string aiDir = Path.Combine(folder, AIFolder);
        if (Directory.Exists(aiDir))
        {
            foreach (string f in Directory.GetFiles(aiDir).Order(StringComparer.Ordinal))
                ai[AIFolder + "/" + Path.GetFileName(f)] = File.ReadAllBytes(f);
        }
        return new SampleBattleContent { Scheme = scheme, Map = block, AIFiles = new ContentFileManager(ai) };
    }
}
