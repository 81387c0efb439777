using BattleLogic;
using Zorv.Engine;
using Zorv.Platform;
using Zorv.Script;

namespace Zorv.Game;

/// <summary>
/// Sample wiring for scene 1: sizes the grid display on its object to the sample battle's occupancy
/// block, or to a window of it, and marks its free cells valid. Scene values: "map" (the block file
/// under the built battle content, "maps/sample_battle.bytes" unless named), "origin" [x, y] and
/// "size" [width, height] (the window in cells; the whole block unless given).
/// </summary>
public sealed class SampleGridView : Behaviour
{
    private string m_map = "maps/sample_battle.bytes";
    private int[] m_origin = [0, 0];
    private int[]? m_size;

    public CMapBlock? Block { get; private set; }

    protected override void ApplySceneValues(SceneValues values)
    {
        m_map = values.GetString("map", m_map) ?? m_map;
        if (m_map.Length == 0 || Path.IsPathRooted(m_map) || m_map.Split('/', '\\').Contains(".."))
            throw new SceneDataException("SampleGridView: \"map\" is a file inside the battle content");
        m_origin = Ints(values, "origin", m_origin);
        if (values.Has("size")) m_size = Ints(values, "size", [0, 0]);
        if (m_origin[0] < 0 || m_origin[1] < 0 || m_size is [< 0, _] or [_, < 0])
            throw new SceneDataException("SampleGridView: \"origin\" and \"size\" are cells of 0 or more");
    }

    private static int[] Ints(SceneValues values, string key, int[] fallback)
    {
        var v = values.GetFloats(key, [fallback[0], fallback[1]]);
        if (v.Length != 2 || v.Any(f => f != MathF.Floor(f) || Math.Abs(f) > 1 << 20))
            throw new SceneDataException($"SampleGridView: \"{key}\" is two whole numbers");
        return [(int)v[0], (int)v[1]];    }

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
        int x0 = m_origin[0], y0 = m_origin[1];
        int width = Math.Max(0, Math.Min(m_size?[0] ?? block.Width, block.Width - x0));
        int height = Math.Max(0, Math.Min(m_size?[1] ?? block.Height, block.Height - y0));
        grid.SetGridArea(width, height);
        grid.SetCellValidator(i => !block.IsBlocked(x0 + i % width, y0 + i / width));
    }
}
