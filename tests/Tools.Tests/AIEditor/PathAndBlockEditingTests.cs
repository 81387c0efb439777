using System.Numerics;
using BattleInterface;
using Zorv.Script;
using Zorv.Script.AIEditor;
using BVector2 = BattleInterface.Vector2;

namespace Tools.Tests.AIEditor;

[Collection(EditorCollection.Name)]
public sealed class PathAndBlockEditingTests
{
    [Theory]
    [InlineData(2u, En_TestBattle_Type.en_testBattle_type_Path)]
    [InlineData(3u, En_TestBattle_Type.en_testBattle_type_Block)]
    [InlineData(1u, En_TestBattle_Type.en_testBattle_type_battle)]
    public void State_numbers_2_and_3_reach_the_path_and_block_states(uint state, En_TestBattle_Type expected)
    {
        using var w = new PathBlockWorld();
        w.Editor.DoCommand(state, PathBlockWorld.Common(EditorCommandType.En_Editor_Command_Type_Grid, edit: true));
        Assert.Equal(expected, w.Editor.CurrentState!.GetStateType());
        Assert.False(w.Fx.Logged("执行命令失败"));
    }

    [Fact]
    public void Block_layer_loads_the_areas_blocks_and_the_brush_paints_and_erases_world_grid_and_map()
    {
        // World cell (11, 20) is drawn block (2, 1) of the area at (10, 20); width 6 numbers it 2 + 1 × 6.
        using var w = new PathBlockWorld(blocks: b => b.SetBlocked(11, 20, true));
        w.Editor.DoCommand(3, PathBlockWorld.Common(EditorCommandType.En_Editor_Command_Type_Block, edit: true));
        Assert.Equal(new[] { 8 }, w.Blocks.Blocks.OrderBy(n => n));
        Assert.True(w.Controller.IsBlockCell(8));
        w.Engine.RunFrame();
        Assert.False(w.Grid.IsCellValid(2, 1));
        Assert.True(w.Grid.IsCellValid(1, 1));

        // Alt paints: (10.95, 20.0) is drawn block (1, 1), world cell (10, 20), map tile (0, 0).
        w.Click(new Vector3(10.95f, 0.3f, 20.0f), alt: true);
        Assert.True(w.World.IsBlocked(10, 20));
        Assert.True(w.Map.IsTileBlocked(new BVector2(0, 0)));
        Assert.True(w.Controller.IsBlockCell(1 + 1 * 6));

        // Painting it again logs and still writes.
        w.World.SetBlocked(10, 20, false);
        w.Click(new Vector3(10.5f, 0f, 20.5f), alt: true);
        Assert.True(w.Fx.Logged(">>>>>>> 当前位置已有占位块 xGrid=1yGrid=1"));
        Assert.True(w.World.IsBlocked(10, 20));

        // Alt wins over Control; Control alone erases; neither does nothing.
        w.Click(new Vector3(13.2f, 0f, 21.7f), alt: true, ctrl: true);
        Assert.True(w.World.IsBlocked(13, 21));
        w.Click(new Vector3(11.5f, 0f, 20.5f), ctrl: true);
        Assert.False(w.World.IsBlocked(11, 20));
        Assert.False(w.Map.IsTileBlocked(new BVector2(1, 0)));
        Assert.False(w.Controller.IsBlockCell(8));
        w.Click(new Vector3(12.5f, 0f, 22.5f));
        Assert.False(w.World.IsBlocked(12, 22));

        // Erasing a block that is not drawn logs, and still clears the world cell.
        w.World.SetBlocked(14, 22, true);
        w.Click(new Vector3(14.5f, 0f, 22.5f), ctrl: true);
        Assert.True(w.Fx.Logged(">>>>>>>>>>>>>>删除占位块失败！"));
        Assert.False(w.World.IsBlocked(14, 22));

        // One tile left of the area: world cell (9, 20) is written, map tile -1 does not exist.
        w.Click(new Vector3(9.5f, 0f, 20.5f), alt: true);
        Assert.True(w.World.IsBlocked(9, 20));

        // A miss paints nothing.
        int drawn = w.Blocks.Blocks.Count;
        w.Click(null, alt: true);
        Assert.Equal(drawn, w.Blocks.Blocks.Count);

        // Switching the layer off empties the drawn set and the grid's blocks.
        w.Editor.DoCommand(3, PathBlockWorld.Common(EditorCommandType.En_Editor_Command_Type_Block));
        Assert.Empty(w.Blocks.Blocks);
        Assert.False(w.Controller.IsBlockCell(1 + 1 * 6));
    }

    [Fact]
    public void Block_area_beyond_the_world_grid_loads_as_drawn_and_brushing_before_the_layer_uses_width_20()
    {
        using (var w = new PathBlockWorld(px: 42, py: 5, w: 2, h: 2))
        {
            w.Editor.DoCommand(3, PathBlockWorld.Common(EditorCommandType.En_Editor_Command_Type_Block, edit: true));
            // The whole area lies right of the 40 × 40 grid: every cell reads blocked.
            Assert.Equal(new[] { 1 + 1 * 2, 2 + 1 * 2, 1 + 2 * 2, 2 + 2 * 2 }, w.Blocks.Blocks.OrderBy(n => n));
        }
        using (var w = new PathBlockWorld())
        {
            w.Editor.DoCommand(3, PathBlockWorld.Common(EditorCommandType.En_Editor_Command_Type_SaveBlock, edit: true));
            w.Click(new Vector3(11.5f, 0f, 21.5f), alt: true);
            Assert.Equal(new[] { 2 + 2 * 20 }, w.Blocks.Blocks);
            Assert.True(w.World.IsBlocked(11, 21));
        }
    }

    [Fact]
    public void Path_state_previews_the_first_click_then_draws_the_found_path_between_two_clicks()
    {
        // Area 6 × 4 at (10, 20); tile (x, y) is path cell x + (y - 1) × 6.
        using var w = new PathBlockWorld(blocks: b => { b.SetBlocked(12, 20, true); b.SetBlocked(12, 21, true); });
        w.Editor.DoCommand(2, PathBlockWorld.Common(EditorCommandType.En_Editor_Command_Type_TestPath));
        var state = (TestPath)w.Editor.CurrentState!;

        w.Click(new Vector3(10.5f, 0f, 20.5f));
        // Before the first test the action still numbers with its starting width of 40.
        Assert.Equal(new[] { 0 - 40 }, w.Line.LastCells.Keys);
        Assert.True(w.Controller.IsPathCell(-40));
        Assert.Single(state.Points);

        w.Click(new Vector3(14.5f, 0f, 20.5f));
        Assert.Empty(state.Points);
        Assert.Equal(FindPathResult.enFound, w.Line.LastResult);
        var cells = w.Line.LastCells.Keys.ToHashSet();
        // The smoothed path runs (0,0) (1,2) (3,2) (4,0) round the wall at column 2 of rows 0 and 1.
        // Each leg is drawn as a row, a column or a 45° run of |dy| + 1 tiles: (0,0) (1,1) (2,2),
        // then (1,2)..(3,2), then (3,2) (4,1) (5,0).
        Assert.Equal(new[] { 0 - 6, 5 - 6, 4 + 0 * 6, 1 + 0 * 6, 1 + 1 * 6, 2 + 1 * 6, 3 + 1 * 6 }.Order(), cells.Order());
        Assert.DoesNotContain(2 - 6, cells);
        Assert.DoesNotContain(2 + 0 * 6, cells);
        Assert.All(cells, c => Assert.True(w.Controller.IsPathCell(c)));

        // Command 14 off clears the drawn path; on with fewer than two points does nothing.
        w.Editor.DoCommand(2, PathBlockWorld.Common(EditorCommandType.En_Editor_Command_Type_TestPath));
        Assert.All(cells, c => Assert.False(w.Controller.IsPathCell(c)));
        w.Editor.DoCommand(2, PathBlockWorld.Common(EditorCommandType.En_Editor_Command_Type_TestPath, edit: true));
        Assert.All(cells, c => Assert.False(w.Controller.IsPathCell(c)));
    }

    [Fact]
    public void Path_clicks_in_one_tile_draw_one_cell_and_a_goal_off_the_map_logs_the_failure()
    {
        using var w = new PathBlockWorld();
        w.Editor.DoCommand(2, PathBlockWorld.Common(EditorCommandType.En_Editor_Command_Type_TestPath));
        w.Click(new Vector3(11.2f, 0f, 21.2f));
        w.Click(new Vector3(11.8f, 0f, 21.9f));
        Assert.Equal(new[] { 1 + 0 * 6 }, w.Line.LastCells.Keys);

        w.Click(new Vector3(11.5f, 0f, 21.5f));
        w.Click(new Vector3(30.5f, 0f, 21.5f));
        Assert.Equal(FindPathResult.enError, w.Line.LastResult);
        Assert.True(w.Fx.Logged("寻路失败 ，返回结果为0 个节点 >> startX=1 startY = 1 goalX=20 goalY = 1"));
        Assert.Empty(w.Line.LastCells);
    }

    [Fact]
    public void Without_a_battle_field_the_points_stay_and_the_next_test_uses_the_first_two()
    {
        using var w = new PathBlockWorld();
        w.Editor.DoCommand(2, PathBlockWorld.Common(EditorCommandType.En_Editor_Command_Type_TestPath));
        var state = (TestPath)w.Editor.CurrentState!;
        IBattleField? field = w.Field;
        w.Field = null;
        w.Click(new Vector3(10.5f, 0f, 20.5f));
        w.Click(new Vector3(11.5f, 0f, 20.5f));
        Assert.Equal(2, state.Points.Count);

        w.Field = field;
        w.Click(new Vector3(15.5f, 0f, 23.5f));
        Assert.Empty(state.Points);
        // The test ran from (0, 0) to (1, 0): the third point was dropped.
        Assert.Equal(new[] { 0 - 6, 1 - 6 }, w.Line.LastCells.Keys.OrderBy(c => c));
    }

    [Fact]
    public void After_the_registry_is_cleared_clicks_and_commands_do_nothing_and_switching_needs_create()
    {
        using var w = new PathBlockWorld();
        ActionManager.Instance().Clear();
        w.Editor.DoCommand(3, PathBlockWorld.Common(EditorCommandType.En_Editor_Command_Type_Block, edit: true));
        w.Click(new Vector3(10.5f, 0f, 20.5f), alt: true);
        Assert.False(w.World.IsBlocked(10, 20));
        w.Editor.DoCommand(2, PathBlockWorld.Common(EditorCommandType.En_Editor_Command_Type_TestPath));
        w.Click(new Vector3(10.5f, 0f, 20.5f));
        w.Click(new Vector3(11.5f, 0f, 20.5f));
        Assert.Null(ActionManager.Instance().SwitchSate(EnEditActionType.en_editActionType_DrawLine));

        ActionManager.Instance().Create();
        IActionBase? block = ActionManager.Instance().SwitchSate(EnEditActionType.en_editActionType_DrawBlock);
        Assert.Same(block, ActionManager.Instance().SwitchSate(EnEditActionType.en_editActionType_DrawBlock));
        Assert.Null(ActionManager.Instance().SwitchSate(EnEditActionType.en_editActionType_None));
        Assert.Null(ActionManager.Instance().GetCurState());
    }
}
