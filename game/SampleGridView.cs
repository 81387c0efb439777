using BattleLogic;
using Zorv.Engine;
using Zorv.Platform;
using Zorv.Script;

namespace Zorv.Game;

/// <summary>
/// Sample wiring for scene 1: sizes the grid display on its object to the sample battle's occupancy
/// block and marks its free cells valid. Scene value: "map" (the block file under the built battle
/// content, "maps/sample_battle.bytes" unless named).
/// </summary>
public sealed class SampleGridView : Behaviour
{
    private string m_map = "maps/sample_battle.bytes";

    public CMapBlock? Block { get; private set; }

    protected override void ApplySceneValues(SceneValues values)
    {
        m_map = values.GetString("map", m_map) ?? m_map;
        if (m_map.Length == 0 || Path.IsPathRooted(m_map) || m_map.Split('/', '\\').Contains(".."))
            throw new SceneDataException("SampleGridView: \"map\" is a file inside the battle content");
    }

    protected override void Awake()
    {
        var grid = GetComponent<SceneGrid>();
        if (grid == null)
        {
            EngineLog.LogError("SampleGridView: no grid display on " + SceneObject.Path);
            return;
        }
        string path = Path.Combine(Program.BattleContentFolder, m_map);
        var block = new CMapBlock { name = m_map };
        try
        {
            using var reader = new BinaryReader(File.OpenRead(path));
            if (!block.Load(reader))
            {
                EngineLog.LogError($"SampleGridView: the occupancy file {path} does not load: {block.errorMsg}");
                return;
            }
        }
        catch (IOException e)
        {
            EngineLog.LogError($"SampleGridView: no occupancy file {path}: {e.Message}");
            return;
        }
        Block = block;
        int width = block.Width;
        grid.SetGridArea(width, block.Height);
        grid.SetCellValidator(i => !block.IsBlocked(i % width, i / width));
    }
}
