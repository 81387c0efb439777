/*
 * Checks how the map block visualizer cuts an occupancy grid into 125-cell collider patches,
 * paints and clears cells through them, and how a painted grid survives a trip to disk. Each test
 * gets its own engine and visualizer, loads a grid with Reload, strokes a patch with OnBrush and
 * then reads the grid itself to see which cells changed. Reload has to come before a stroke,
 * because strokes write to the grid it was given. Messages are captured through a log sink that
 * Dispose removes before the engine shuts down.
 */
using System.Numerics;
using BattleLogic;
using Zorv.Common;
using Zorv.Engine;
using Zorv.Platform;
using Zorv.Script;
using BoxCollider = Zorv.Script.BoxCollider;

namespace Tools.Tests.AIEditor;

[Collection(EditorCollection.Name)]
public sealed class MapBlockVisualizerTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in textual order, so the engine exists before the scene object
    /// carrying the visualizer is made.
    /// </summary>
    private readonly Engine m_engine = new(new EngineSettings { Clock = new ManualClock() });
    private readonly MapBlockVisualizer m_view = new SceneObject("blocks").AddComponent<MapBlockVisualizer>();
    private readonly List<string> m_log = new();
    private readonly IDisposable m_sink;
    /// <summary>
    /// Only a name at this point: tests that save nothing leave no folder, hence the Exists check
    /// in Dispose.
    /// </summary>
    private readonly string m_folder = Path.Combine(Path.GetTempPath(), "mapblock-tests-" + Guid.NewGuid().ToString("N"));

    public MapBlockVisualizerTests()
    {
        m_sink = EngineLog.AddSink((_, message) => { lock (m_log) m_log.Add(message); });
    }

    public void Dispose()
    {
        m_sink.Dispose();
        m_engine.Shutdown();
        if (Directory.Exists(m_folder))
            Directory.Delete(m_folder, true);
    }

    private static CMapBlock Grid(int w, int h)
    {
        var block = new CMapBlock();
        Assert.True(block.Init(w, h));
        return block;
    }

    private List<BoxCollider> Patches() => m_view.GetComponentsInChildren<BoxCollider>(true);

    private BoxCollider Patch(string name) => Patches().Single(p => p.SceneObject.Name == name);

    /// <summary>
    /// Lists cells row by row, y first and then x. Expected lists must use the same order, because
    /// Assert.Equal compares position by position.
    /// </summary>
    private static List<(int, int)> BlockedCells(CMapBlock block)
    {
        var cells = new List<(int, int)>();
        for (int y = 0; y < block.Height; y++)
            for (int x = 0; x < block.Width; x++)
                if (block.IsBlocked(x, y))
                    cells.Add((x, y));
        return cells;
    }

    [Fact]
    public void Reload_covers_the_grid_with_125_cell_patches_and_replaces_those_of_the_last_grid()
    {
        // 250 cells fill exactly two columns, while 251 need a third row that holds a single line
        // of cells. That last patch still has the full 125 × 125 size.
        m_view.Reload(Grid(250, 251));
        var patches = Patches();
        Assert.Equal(new[] { "Grid_0_0", "Grid_0_1", "Grid_0_2", "Grid_1_0", "Grid_1_1", "Grid_1_2" },
            patches.Select(p => p.SceneObject.Name).Order());
        BoxCollider last = Patch("Grid_1_2");
        Assert.Equal(new Vector3(125f, -0.1f, 250f), last.Transform.Position);
        Assert.Equal(MapBlockVisualizer.MAPBLOCK_LAYER, last.layer);
        Assert.Equal(new Vector3(125f, 0.01f, 125f), last.size);
        // The position is the patch's corner, so the centre lies half a patch further on: 125 +
        // 62.5 = 187.5 and 250 + 62.5 = 312.5.
        Assert.Equal(new Vector3(187.5f, -0.1f, 312.5f), last.WorldBounds.Center);

        m_view.SetShowEntireMapBlocks(true);
        m_view.Reload(Grid(10, 10));
        Assert.Equal(new[] { "Grid_0_0" }, Patches().Select(p => p.SceneObject.Name));
        Assert.Equal(0.02f, Patch("Grid_0_0").Transform.Position.Y);

        var bad = new CMapBlock();
        m_view.Reload(bad);
        Assert.Same(bad, m_view.GetMapBlock());
        Assert.Contains("MapGrid is invalid", m_log);
        Assert.Single(Patches());   // an invalid grid gets no patches; the old ones are not rebuilt
    }

    /// <summary>
    /// Above size 1, a brush of size s at cell c covers c - (s - 1) to c + (s - 2): size 3 at 5
    /// gives 3 to 6. At 0 the negative cells drop out, leaving 0 and 1. At 124 the stroke would
    /// reach 125, which belongs to the next patch.
    /// </summary>
    public static TheoryData<int, int, int, int[]> Strokes() => new()
    {
        // brush size, cell x = y, first painted, painted cells in each direction
        { 1, 5, 5, new[] { 5 } },
        { 2, 5, 4, new[] { 4, 5 } },
        { 3, 5, 3, new[] { 3, 4, 5, 6 } },
        { 3, 0, 0, new[] { 0, 1 } },
        { 3, 124, 122, new[] { 122, 123, 124 } },
    };

    [Theory]
    [MemberData(nameof(Strokes))]
    public void Brush_paints_the_square_the_brush_size_gives_cut_at_the_patch_and_clears_it_again(int size, int cell, int first, int[] painted)
    {
        // At 130 cells wide, column 125 exists in the grid, so a stroke that ends at 124 was cut
        // by the patch edge and not by the grid's.
        CMapBlock grid = Grid(130, 130);
        m_view.Reload(grid);
        m_view.brushMode = true;
        m_view.brushSize = size;
        BoxCollider patch = Patch("Grid_0_0");
        m_view.OnBrush(patch, cell, cell, true);
        var expected = painted.SelectMany(y => painted.Select(x => (x, y))).OrderBy(c => c.y).ThenBy(c => c.x).ToList();
        Assert.Equal(expected, BlockedCells(grid));
        Assert.Equal(first, expected[0].x);
        Assert.True(m_view.IsBlocked(patch, first, first));
        m_view.OnBrush(patch, cell, cell, false);
        Assert.Empty(BlockedCells(grid));
    }

    [Fact]
    public void Strokes_need_a_grid_and_brush_mode_and_follow_the_patch_offset_from_the_origin()
    {
        var loose = new SceneObject("loose").AddComponent<BoxCollider>();
        m_view.OnBrush(loose, 1, 1, true);
        Assert.Contains("请重新加载占位文件", m_log);
        Assert.False(m_view.IsBlocked(loose, 1, 1));

        CMapBlock grid = Grid(260, 20);
        // The half-cell origin tests how fractions are dropped: 125 - 0.5 = 124.5 counts as 124,
        // and 0 - 0.5 counts as 0, where flooring would give -1 and shift the row.
        m_view.mapOrigin = new Vector3(0.5f, 0f, 0.5f);
        m_view.Reload(grid);
        // Removes the reload message asked for above, so the empty-log check sees only what the
        // stroke with brush mode off writes.
        m_log.Clear();
        BoxCollider right = Patch("Grid_1_0");
        m_view.OnBrush(right, 0, 3, true);   // brush mode off
        Assert.Empty(BlockedCells(grid));
        Assert.Empty(m_log);

        m_view.brushMode = true;
        m_view.OnBrush(right, 0, 3, true);
        // Patch at world (125, y, 0) less the origin (0.5, 0.5) is offset (124, 0).
        Assert.Equal(new[] { (124, 3) }, BlockedCells(grid));
        Assert.True(m_view.IsBlocked(right, 0, 3));
    }

    [Fact]
    public void A_painted_grid_saves_through_a_temporary_file_and_reloads_byte_for_byte()
    {
        CMapBlock grid = Grid(130, 9);
        m_view.Reload(grid);
        m_view.brushMode = true;
        m_view.brushSize = 3;
        // Paints columns 122 to 124 and rows 2 to 5, 12 cells; with (0, 0) set below, the file
        // holds 13 blocked cells.
        m_view.OnBrush(Patch("Grid_0_0"), 124, 4, true);
        grid.SetBlocked(0, 0, true);

        MapBlockFile.Save(m_folder, "battle.bytes", grid);
        byte[] saved = File.ReadAllBytes(Path.Combine(m_folder, "battle.bytes"));
        CMapBlock again = MapBlockFile.Load(m_folder, "battle.bytes");
        Assert.Equal(BlockedCells(grid), BlockedCells(again));
        MapBlockFile.Save(m_folder, "battle.bytes", again);
        Assert.Equal(saved, File.ReadAllBytes(Path.Combine(m_folder, "battle.bytes")));
        // The finished file must be alone in the folder; a temporary file left behind by either
        // save would show up here.
        Assert.Equal(new[] { "battle.bytes" }, Directory.GetFiles(m_folder).Select(Path.GetFileName));

        // Names that climb out, contain a folder, are rooted or are empty must be refused.
        // ThrowsAny also accepts subclasses of ArgumentException, unlike the exact Throws below.
        foreach (string name in new[] { "../escape.bytes", "sub/x.bytes", "/tmp/x.bytes", "..", "" })
            Assert.ThrowsAny<ArgumentException>(() => MapBlockFile.Save(m_folder, name, grid));
        Assert.Throws<ArgumentException>(() => MapBlockFile.Save(m_folder, "bad.bytes", new CMapBlock()));
        // Cuts a valid file after 20 bytes, so loading has to notice that the data ends early.
        File.WriteAllBytes(Path.Combine(m_folder, "short.bytes"), saved[..20]);
        Assert.Throws<InvalidDataException>(() => MapBlockFile.Load(m_folder, "short.bytes"));
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(m_folder)!, "escape.bytes")));
    }
}
