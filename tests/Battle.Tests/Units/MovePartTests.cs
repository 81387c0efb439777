/*
 * Drives the movement part through whole battles on a grid of 30 x 10 tiles, each 100 wide. An
 * order goes in through MoveToPos, the world is stepped, and each step the agent takes passes the
 * move vote and the map before it becomes a new integer position, an event and a report. Tests
 * mostly note the number of reports, step, and look at what came after that mark. Each world is
 * disposed at the end of its test, and the shared collection keeps the classes in it from running
 * at the same time, because the grid maps sit in one global manager.
 */
using BattleInterface;
using Battle.Tests.PathPlanning;
using EntityService;
using FixedPoint;
using PathFinding;

namespace Battle.Tests.Units;

/// <summary>The movement part inside a real field: its agent, the tile grid, the Move vote and the reports.</summary>
[Collection(PathPlanningCollection.Name)]
public class MovePartTests
{
    private const uint RootBuff = 500;
    private const uint SpeedBuff = 501;

    /// <summary>
    /// Integer division gives the tile: 1999 is still in tile 19 and 2000 starts tile 20. It rounds
    /// toward zero, so it holds for positions on the map, not for negative ones.
    /// </summary>
    private static Vector2 Tile(Vector2 p) => new(p.x / 100, p.y / 100);

    /// <summary>
    /// Keeps the unit's move and stop reports in the order they were sent, from the given index on.
    /// Taking the report count before a step and passing it here gives just what that step
    /// produced.
    /// </summary>
    private static List<ReportContext> ReportsFor(PartsWorld w, uint sid, int from = 0) =>
        w.Sink.Reports.Skip(from).Where(r => r is EntityMoveReportContext m && m.Sid == sid
            || r is EntityStopMoveReportContext s && s.Sid == sid).ToList();

    /// <summary>
    /// Counts position events apart from the reports, so the two can be checked against each other.
    /// </summary>
    private sealed class ExecuteCounter : IEventExecuteSink
    {
        public int Count;
        public void OnExecute(EnEventSourceType sourceType, uint sourceSid, IBattleField field, IEventContext context) => Count++;
    }

    [Fact]
    public void A_spawned_unit_walks_to_the_nearest_enemy_base_reporting_every_step_tile_by_tile()
    {
        using var w = new PartsWorld();
        w.Spawn(PartsWorld.Base, 150, 550, camp: 1);
        var near = w.Spawn(PartsWorld.Base, 2050, 550, camp: 2);
        w.Spawn(PartsWorld.Base, 2850, 550, camp: 2);
        var unit = w.Spawn(PartsWorld.Creature, 350, 550);
        uint sid = unit.GetSID();
        var move = PartsWorld.MoveOf(unit);
        var posChanges = new ExecuteCounter();
        w.Field.GetEventDispatcher().Subscribe(posChanges, (int)BattleEventType.EntityPosChange, EnEventSourceType.ENTITY, sid);

        // The AI's order: go for the enemy.
        Assert.True(move.MoveToPos(PartsWorld.PosOf(near), out var result));
        Assert.Equal(FindPathResult.enFound, result);
        // Aimed at the base's cell, then left without a default target (the marker).
        Assert.Equal(new FixedVector3((Fixed)2050, Fixed.Zero, (Fixed)550), move.Agent!._targetPos);
        Assert.Equal(FixedVector3.MaxValue, move.Agent._defaultTargetPos);

        var before = PartsWorld.PosOf(unit);
        var tiles = new List<Vector2> { Tile(before) };
        int moves = 0;
        // Each frame must show one of two things: the unit did not move and reported nothing, or
        // it moved and reported exactly once.
        for (int frame = 0; frame < 200; frame++)
        {
            int mark = w.Sink.Reports.Count;
            w.Step();
            var now = PartsWorld.PosOf(unit);
            var mine = ReportsFor(w, sid, mark);
            if (now == before)
            {
                Assert.Empty(mine);
                continue;
            }
            // One report per step: where the unit now stands and the step that took it there.
            var report = Assert.IsType<EntityMoveReportContext>(Assert.Single(mine));
            Assert.Equal((now.x, now.y), (report.X, report.Y));
            Assert.Equal((now.x - before.x, now.y - before.y), (report.destX, report.destY));
            // A unit of speed 100 has a top speed of 110; the small margins are for the conversion
            // to float.
            Assert.InRange(report.Speed, 0.01f, 110.01f);
            moves++;

            var tile = Tile(now);
            var last = tiles[^1];
            if (tile != last)
            {
                // One tile at most per axis and frame, so the unit cannot skip a tile and with it
                // a wall.
                Assert.True(Math.Abs(tile.x - last.x) <= 1 && Math.Abs(tile.y - last.y) <= 1, $"jumped from {last} to {tile}");
                tiles.Add(tile);
            }
            before = now;
        }

        Assert.Equal(moves, posChanges.Count);
        // Along row 5 from tile 3 to the tile before the base, one tile after the other.
        Assert.Equal(Enumerable.Range(3, 17).Select(x => new Vector2(x, 5)), tiles.Take(17));
        var end = PartsWorld.PosOf(unit);
        Assert.InRange(end.x, 1950, 2100);
        Assert.Equal(5, end.y / 100);
        Assert.Empty(w.ReportsOf<EntityStopMoveReportContext>());
    }

    [Fact]
    public void Under_a_root_the_unit_stops_without_a_report_and_after_it_reports_a_stop_and_walks_on()
    {
        using var w = new PartsWorld();
        // Effect group 9 is the root, which refuses the move vote.
        w.Scheme.AddBuffWithEffect(RootBuff, 5001, 9);
        var target = w.Spawn(PartsWorld.Base, 2650, 550, camp: 2);
        var unit = w.Spawn(PartsWorld.Creature, 350, 550);
        uint sid = unit.GetSID();
        var move = PartsWorld.MoveOf(unit);
        Assert.True(move.MoveToPos(PartsWorld.PosOf(target), out _));
        w.Step(30);
        var rootedAt = PartsWorld.PosOf(unit);
        Assert.True(rootedAt.x > 600);

        PartsWorld.AddBuff(unit, RootBuff);
        int mark = w.Sink.Reports.Count;
        w.Step(25);

        Assert.Empty(ReportsFor(w, sid, mark));
        Assert.Equal(rootedAt, PartsWorld.PosOf(unit));
        Assert.True(move.Waiting);
        // The agent is held at the unit's place as well. If it ran on while its moves are refused,
        // the unit would jump once the root ends.
        Assert.Equal(CAgentMovePart.Vec2ToVec3(rootedAt), move.Agent!.position);

        PartsWorld.RemoveBuff(unit, RootBuff);
        mark = w.Sink.Reports.Count;
        w.Step();
        var resumed = ReportsFor(w, sid, mark);
        // The first frame after the root only sends the stop report; the unit has not moved yet,
        // and walking starts with the frames after it.
        Assert.IsType<EntityStopMoveReportContext>(Assert.Single(resumed));
        Assert.False(move.Waiting);
        Assert.Equal(rootedAt, PartsWorld.PosOf(unit));

        mark = w.Sink.Reports.Count;
        w.Step(60);
        var after = ReportsFor(w, sid, mark);
        Assert.NotEmpty(after);
        Assert.All(after, r => Assert.IsType<EntityMoveReportContext>(r));
        Assert.True(PartsWorld.PosOf(unit).x > rootedAt.x + 500);
        Assert.Equal(5, PartsWorld.PosOf(unit).y / 100);
    }

    [Fact]
    public void A_unit_whose_ordered_cell_is_walled_in_falls_back_to_the_corner_the_no_target_marker_clamps_to()
    {
        using var w = new PartsWorld();
        var target = w.Spawn(PartsWorld.Base, 2650, 550, camp: 2);
        for (int x = 9; x <= 11; x++)
            for (int y = 7; y <= 9; y++)
                if (x != 10 || y != 8) w.Map.SetTileFlag(new Vector2(x, y), 1);
        // Tile flags alone do not reach the path data, so it has to be rebuilt before an order
        // relies on the walls.
        w.Entities.RefreshPath();
        var unit = w.Spawn(PartsWorld.Creature, 350, 250);
        var move = PartsWorld.MoveOf(unit);

        // The order is still accepted, since nobody has looked for a path yet. The failure shows
        // only in the frames that follow.
        Assert.True(move.MoveToPos(new Vector2(1050, 850), out _));
        for (int frame = 0; frame < 260; frame++)
        {
            w.Step();
            Assert.Equal(FixedVector3.MaxValue, move.Agent!._defaultTargetPos);
        }

        // The blocked path sends it along the flow field of the default target, the marker: the
        // grid's last cell (29, 9) of this 30 x 10 grid.
        Assert.Equal(EAgentType.flowFiled, move.Agent!.AgentType);
        Assert.Equal(FixedVector3.MaxValue, move.Agent._targetPos);
        var end = PartsWorld.PosOf(unit);
        // The ranges allow the last two tiles on each axis, because the unit need not stop at the
        // centre of the last cell.
        Assert.InRange(end.x, 2800, 3000);
        Assert.InRange(end.y, 800, 1000);

        // The walled-in cell is now known to be unreachable: a new order there is refused.
        Assert.False(move.MoveToPos(new Vector2(1050, 850), out var again));
        Assert.Equal(FindPathResult.enError, again);
        Assert.Equal(target.GetSID(), w.Entities.GetEntityListByClass(6)![0]);
    }

    // A unit that was never aimed has the no-target marker as its target, which counts as the grid's
    // last cell: an order into that cell is taken as already there and leaves the agent idle.
    [Theory]
    [InlineData(2950, 950, false)]
    [InlineData(2901, 999, false)]
    [InlineData(2850, 950, true)]
    [InlineData(2950, 850, true)]
    public void An_order_into_the_cell_of_the_current_target_changes_nothing(int x, int y, bool aimed)
    {
        using var w = new PartsWorld();
        w.Spawn(PartsWorld.Base, 2650, 550, camp: 2);
        var unit = w.Spawn(PartsWorld.Creature, 350, 550);
        var move = PartsWorld.MoveOf(unit);

        // (2950, 950) and (2901, 999) both fall into tile (29, 9), the last cell, so nothing is
        // done and the result is still enFound. (2850, 950) is in tile (28, 9) and (2950, 850) in
        // (29, 8), so those orders go through.
        Assert.True(move.MoveToPos(new Vector2(x, y), out var result));
        Assert.Equal(FindPathResult.enFound, result);
        Assert.Equal(aimed, move.Agent!.enabled);
        // A first order sets the enemy base as the target and keeps the ordered cell aside as the
        // new target until the next step. That is why the base's cell is expected here and not the
        // ordered one.
        Assert.Equal(aimed ? new FixedVector3((Fixed)2650, Fixed.Zero, (Fixed)550) : FixedVector3.MaxValue, move.Agent._targetPos);
    }

    /// <summary>
    /// In the rows with equal distance the unit at 1050 is 1000 away from both 2050 and 50. The two
    /// orders of the same bases show that a tie goes to the first in the list, so the result
    /// depends on the spawn order.
    /// </summary>
    public static IEnumerable<object[]> Bases => new[]
    {
        // unit x; bases as (x, camp, dead); the expected default cell centre
        new object[] { "nearest of two enemy bases", 350, new[] { (150, 1, false), (2850, 2, false), (2050, 2, false) }, 2050, 550 },
        new object[] { "equal distance: the first listed", 1050, new[] { (2050, 2, false), (50, 3, false) }, 2050, 550 },
        new object[] { "equal distance, other order", 1050, new[] { (50, 3, false), (2050, 2, false) }, 50, 550 },
        new object[] { "a dead base is passed over", 350, new[] { (1050, 2, true), (2850, 2, false) }, 2850, 550 },
        new object[] { "no living enemy base: the zero position's cell", 350, new[] { (2850, 1, false), (1050, 2, true) }, 50, 50 },
    };

    [Theory]
    [MemberData(nameof(Bases))]
    public void The_default_target_is_the_cell_of_the_nearest_living_enemy_base(string scenario, int unitX, (int x, int camp, bool dead)[] bases, int cellX, int cellY)
    {
        using var w = new PartsWorld();
        foreach (var (x, camp, dead) in bases)
        {
            var b = w.Spawn(PartsWorld.Base, x, 550, (uint)camp);
            // The state is set after the spawn, so the base is still listed and must be skipped
            // for being dead.
            if (dead) b.SetEntityState(EnEntityState.DEAD);
        }
        var unit = w.Spawn(PartsWorld.Creature, unitX, 550);
        var move = PartsWorld.MoveOf(unit);
        // A unit without an order has an idle agent; the first order is what enables it and looks
        // for the base.
        Assert.False(move.Agent!.enabled);

        // The order points 300 to the right of the unit, to a cell that is in no row the expected
        // one, so the target checked below can only come from the choice of base.
        Assert.True(move.MoveToPos(new Vector2(unitX + 300, 550), out _), scenario);

        var cell = new FixedVector3((Fixed)cellX, Fixed.Zero, (Fixed)cellY);
        Assert.True(move.Agent.enabled);
        Assert.Equal(cell, move.Agent._targetPos);
        Assert.Equal(FixedVector3.MaxValue, move.Agent._defaultTargetPos);
        Assert.Equal(new Vector2(cellX, cellY), move.GetPoint(0));
    }

    [Fact]
    public void Orders_points_and_buildings()
    {
        using var w = new PartsWorld();
        w.Spawn(PartsWorld.Base, 2650, 550, camp: 2);
        var building = w.Spawn(PartsWorld.Building, 1550, 150);
        var unit = w.Spawn(PartsWorld.Creature, 350, 550);
        var move = PartsWorld.MoveOf(unit);

        // A building does have a movement part, but it refuses orders with enError.
        Assert.False(PartsWorld.MoveOf(building).MoveToPos(new Vector2(1750, 150), out var refused));
        Assert.Equal(FindPathResult.enError, refused);

        Assert.True(move.MoveToPos(new Vector2(1234, 567), out _));
        // Orders are rounded to the centre of their tile: 1234 lies in 1200 to 1299 and becomes
        // 1250, and 567 becomes 550. The next step turns this new target into the current one,
        // which GetPoint(0) then shows.
        Assert.Equal(new FixedVector3((Fixed)1250, Fixed.Zero, (Fixed)550), move.Agent!.NewTargetPos);
        w.Step();
        Assert.Equal(EAgentType.astar, move.Agent.AgentType);
        Assert.Equal(new Vector2(1250, 550), move.GetPoint(0));

        // Another point of the same cell changes nothing.
        Assert.True(move.MoveToPos(new Vector2(1201, 599), out var same));
        Assert.Equal(FindPathResult.enFound, same);
        Assert.Equal(new FixedVector3((Fixed)1250, Fixed.Zero, (Fixed)550), move.Agent.NewTargetPos);

        Assert.Equal(0, move.GetPointCount());
        Assert.Equal(0, move.GetDestPointIdx());
        // Only index 0 has a point. The point count stays 0 even while the unit has a target, so
        // asking for the last point by count - 1 means asking for -1 and gets this fixed answer
        // too.
        Assert.Equal(new Vector2(-214748364, 0), move.GetPoint(-1));
        Assert.Equal(new Vector2(-214748364, 0), move.GetPoint(move.GetPointCount() - 1));
        Assert.Equal(new Vector2(-214748364, 0), move.GetPoint(1));
    }

    // Orders given one a frame, the target moving between them: each order is taken as already
    // there exactly when the old cell test (both cells worked out afresh) says so.
    [Fact]
    public void An_order_counts_as_already_there_exactly_when_its_cell_is_the_targets_cell()
    {
        using var w = new PartsWorld();
        w.Spawn(PartsWorld.Base, 2650, 550, camp: 2);
        var unit = w.Spawn(PartsWorld.Creature, 350, 550);
        var move = PartsWorld.MoveOf(unit);
        // The fifth row is the important one: (1201, 599) was already there in the second row, but
        // the fourth moved the target to tile 13. An answer remembered for the place alone would
        // be wrong then; it has to depend on the current target as well.
        var orders = new (int x, int y, bool there, int targetX, int targetY)[]
        {
            (1234, 567, false, 1250, 550),
            (1201, 599, true, 1250, 550),      // the same cell
            (1299, 501, true, 1250, 550),
            (1300, 550, false, 1350, 550),     // the next cell
            (1201, 599, false, 1250, 550),     // a place asked about before, the target moved since
            (1201, 599, true, 1250, 550),
            (1350, 550, false, 1350, 550),
            (1399, 599, true, 1350, 550),
        };
        foreach (var (x, y, there, targetX, targetY) in orders)
        {
            var agent = move.Agent!;
            var map = agent.map!;
            var dest = CAgentMovePart.Vec2ToVec3(new Vector2(x, y));
            // The expected answer is worked out from the grid before the order is given, since the
            // order may change the target.
            Assert.Equal(there, map.GetGridNodeId(dest) == map.GetGridNodeId(agent._targetPos));
            var before = agent.NewTargetPos;

            Assert.True(move.MoveToPos(new Vector2(x, y), out var result));
            Assert.Equal(FindPathResult.enFound, result);
            // An order that is already there leaves the new target as it was; any other sets it to
            // the centre of the ordered tile.
            Assert.Equal(there ? before : new FixedVector3((Fixed)targetX, Fixed.Zero, (Fixed)targetY), agent.NewTargetPos);
            // The step makes the new target the current one, which the next row is compared with.
            w.Step();
            Assert.Equal(new Vector2(targetX, targetY), move.GetPoint(0));
        }
    }

    [Theory]
    [InlineData("walker to a free tile", PartsWorld.Creature, 1234, 567, false, true)]
    [InlineData("walker to a blocked tile", PartsWorld.Creature, 1250, 650, true, false)]
    [InlineData("flyer to a blocked tile", PartsWorld.Flyer, 1250, 650, true, true)]
    [InlineData("walker off the map", PartsWorld.Creature, 3050, 550, false, false)]
    [InlineData("flyer off the map", PartsWorld.Flyer, 1250, 1050, false, false)]
    public void A_direct_move_places_the_unit_at_once_where_the_map_accepts_it(string scenario, int monster, int x, int y, bool blockTile, bool placed)
    {
        using var w = new PartsWorld();
        w.Spawn(PartsWorld.Base, 2650, 550, camp: 2);
        // The flag is set without rebuilding the path data, as a direct move asks the map itself
        // and needs no path.
        if (blockTile) w.Map.SetTileFlag(new Vector2(x / 100, y / 100), 1);
        var unit = w.Spawn(monster, 350, 550);
        var move = PartsWorld.MoveOf(unit);
        var start = PartsWorld.PosOf(unit);
        int reports = w.Sink.Reports.Count;

        var dest = new Vector2(x, y);
        // A flyer may be put on a blocked tile, a walker may not. Neither may leave the map: 3050
        // would be column 30 and 1050 row 10, one past the last of each.
        Assert.Equal(placed, move.DirectMove(ref dest));

        var expected = placed ? new Vector2(x, y) : start;
        Assert.Equal(expected, PartsWorld.PosOf(unit));
        // A successful placement also wakes the agent and aims it at the enemy base, as a first
        // order does. After a refused one the agent stays idle.
        Assert.Equal(placed, move.Agent!.enabled);
        if (placed)
        {
            Assert.Equal(CAgentMovePart.Vec2ToVec3(expected), move.Agent.position);
            Assert.Equal(new FixedVector3((Fixed)2650, Fixed.Zero, (Fixed)550), move.Agent._targetPos);
            Assert.Equal(FixedVector3.MaxValue, move.Agent._defaultTargetPos);
        }
        // Callers report their own placement.
        Assert.Equal(reports, w.Sink.Reports.Count);
        Assert.False(string.IsNullOrEmpty(scenario));
    }

    [Fact]
    public void A_step_reports_only_when_the_integer_position_changes()
    {
        using var w = new PartsWorld();
        w.Spawn(PartsWorld.Base, 2650, 550, camp: 2);
        var unit = w.Spawn(PartsWorld.Creature, 350, 550);
        var move = PartsWorld.MoveOf(unit);
        Assert.True(move.MoveToPos(new Vector2(2650, 550), out _));
        w.Step(3);
        var at = PartsWorld.PosOf(unit);
        int mark = w.Sink.Reports.Count;
        // Handed to Loop as the velocity. Its length, 50, is what the report below gives as speed,
        // whatever distance was covered.
        var v = new FixedVector3((Fixed)50, Fixed.Zero, Fixed.Zero);

        // Within the same integer position: a step of a fraction only.
        move.Loop((Fixed)1 / (Fixed)10, CAgentMovePart.Vec2ToVec3(at) + new FixedVector3(Fixed.Half, Fixed.Zero, Fixed.Half), v);
        Assert.Empty(ReportsFor(w, unit.GetSID(), mark));

        // Worked from the same starting point: x + 5.5 gives a step of 5, and y - 0.5 gives -1.
        // Cutting toward zero on the difference would give 0 for y.
        move.Loop((Fixed)1 / (Fixed)10, CAgentMovePart.Vec2ToVec3(at) + new FixedVector3((Fixed)5 + Fixed.Half, Fixed.Zero, -Fixed.Half), v);
        var report = Assert.IsType<EntityMoveReportContext>(Assert.Single(ReportsFor(w, unit.GetSID(), mark)));
        // The integer part is the floor: -0.5 goes one down.
        Assert.Equal((at.x + 5, at.y - 1, 5, -1, 50f), (report.X, report.Y, report.destX, report.destY, report.Speed));
        Assert.Equal(new Vector2(at.x + 5, at.y - 1), PartsWorld.PosOf(unit));
    }

    [Fact]
    public void A_step_the_map_refuses_stops_the_unit_with_a_stop_report()
    {
        using var w = new PartsWorld();
        w.Spawn(PartsWorld.Base, 2650, 550, camp: 2);
        var unit = w.Spawn(PartsWorld.Creature, 350, 550);
        var move = PartsWorld.MoveOf(unit);
        Assert.True(move.MoveToPos(new Vector2(2650, 550), out _));
        w.Step(3);
        var at = PartsWorld.PosOf(unit);
        var ahead = new Vector2(Tile(at).x + 1, Tile(at).y);
        // Blocked after the path was made and without a rebuild, so the agent still wants to go
        // there and only the map stands in the way.
        w.Map.SetTileFlag(ahead, 1);
        int mark = w.Sink.Reports.Count;

        // A straight step into the blocked tile: the map cannot slide it along either axis.
        move.Loop((Fixed)1 / (Fixed)10, new FixedVector3((Fixed)(ahead.x * 100 + 5), Fixed.Zero, (Fixed)at.y), FixedVector3.Zero);

        Assert.IsType<EntityStopMoveReportContext>(Assert.Single(ReportsFor(w, unit.GetSID(), mark)));
        Assert.Equal(at, PartsWorld.PosOf(unit));
        // The refusal halts the agent for good as far as this test goes: ten more frames do not
        // make it try again.
        Assert.True(move.Agent!.stopMoving);
        w.Step(10);
        Assert.Equal(at, PartsWorld.PosOf(unit));
        Assert.False(move.IsMoving());
    }

    [Fact]
    public void Top_speed_is_a_tenth_more_than_the_unit_speed_until_a_speed_change_sets_it_to_the_speed()
    {
        using var w = new PartsWorld();
        w.Scheme.AddBuffWithEffect(SpeedBuff, 5002, 3, "50");
        var unit = w.Spawn(PartsWorld.Creature, 350, 550);
        var move = PartsWorld.MoveOf(unit);
        // Speed 100 times 11 is 1100, and a tenth of that is 110. The expected value multiplies by
        // a fixed-point tenth, because dividing 1100 by 10 need not give the same last bits.
        Assert.Equal((Fixed)1100 * ((Fixed)1 / (Fixed)10), move.Agent!.maxSpeed);

        PartsWorld.AddBuff(unit, SpeedBuff);
        Assert.Equal(150, unit.GetPropValue((int)ENTITYPROP.prop_speed));
        // After a change the speed is taken as it is: 150 and not 165. Once the buff is gone the
        // top speed is 100, so it does not return to the 110 it had at the spawn.
        Assert.Equal((Fixed)150, move.Agent.maxSpeed);

        PartsWorld.RemoveBuff(unit, SpeedBuff);
        Assert.Equal((Fixed)100, move.Agent.maxSpeed);
    }

    [Fact]
    public void A_recycled_unit_hears_speed_changes_of_its_new_self_only()
    {
        using var w = new PartsWorld();
        var unit = w.Spawn(PartsWorld.Creature, 350, 550);
        uint oldSid = unit.GetSID();
        var move = PartsWorld.MoveOf(unit);
        w.Entities.DestroyEntity(oldSid);
        // The agent is gone after the next step, which has to run before the unit can be checked
        // or used again.
        w.Step();
        Assert.Null(move.Agent);

        var reborn = w.Spawn(PartsWorld.Creature, 850, 550);
        // The pool gives out the same unit object and movement part under a new id, so a
        // subscription left over from the old life would still reach this part.
        Assert.Same(unit, reborn);
        Assert.NotEqual(oldSid, reborn.GetSID());
        Assert.Same(move, PartsWorld.MoveOf(reborn));
        var fresh = (Fixed)1100 * ((Fixed)1 / (Fixed)10);
        Assert.Equal(fresh, move.Agent!.maxSpeed);

        // Setting the property does not touch the agent; the speed is read again only when the
        // event arrives. That makes it visible which of the two events below was heard.
        reborn.SetPropValue((int)ENTITYPROP.prop_speed, 40);
        var events = w.Field.GetEventContextManager();
        w.Field.GetEventDispatcher().FireExecute(EnEventSourceType.ENTITY, oldSid, w.Field, events.Pop<EntitySpeedModifyContext>());
        Assert.Equal(fresh, move.Agent.maxSpeed);

        w.Field.GetEventDispatcher().FireExecute(EnEventSourceType.ENTITY, reborn.GetSID(), w.Field, events.Pop<EntitySpeedModifyContext>());
        Assert.Equal((Fixed)40, move.Agent.maxSpeed);
    }

    [Fact]
    public void A_unit_of_speed_zero_stands_still_without_dividing_by_zero()
    {
        using var w = new PartsWorld();
        w.Spawn(PartsWorld.Base, 2650, 550, camp: 2);
        var unit = w.Spawn(PartsWorld.Still, 350, 550);
        var move = PartsWorld.MoveOf(unit);
        Assert.Equal(Fixed.Zero, move.Agent!.maxSpeed);
        // The inverse of the top speed is held as zero when the speed is zero, since 1 / 0 has no
        // value.
        Assert.Equal(Fixed.Zero, move.Agent.invMaxSpeed);

        Assert.True(move.MoveToPos(new Vector2(2650, 550), out _));
        w.Step(30);

        Assert.Equal(new Vector2(350, 550), PartsWorld.PosOf(unit));
        Assert.Empty(ReportsFor(w, unit.GetSID()));
        Assert.Equal(CAgentMovePart.Vec2ToVec3(new Vector2(350, 550)), move.Agent.position);
    }

    [Fact]
    public void A_unit_slowed_to_speed_zero_halts_and_walks_on_when_the_slow_ends()
    {
        using var w = new PartsWorld();
        // A change of -100 percent takes the speed of 100 down to 0.
        w.Scheme.AddBuffWithEffect(SpeedBuff, 5002, 3, "-100");
        w.Spawn(PartsWorld.Base, 2650, 550, camp: 2);
        var unit = w.Spawn(PartsWorld.Creature, 350, 550);
        var move = PartsWorld.MoveOf(unit);
        Assert.True(move.MoveToPos(new Vector2(2650, 550), out _));
        w.Step(20);

        PartsWorld.AddBuff(unit, SpeedBuff);
        Assert.Equal(Fixed.Zero, move.Agent!.maxSpeed);
        // Two frames for the agent to come to rest before its place is taken as the halting point.
        w.Step(2);
        var halted = PartsWorld.PosOf(unit);
        int mark = w.Sink.Reports.Count;
        w.Step(20);
        Assert.Equal(halted, PartsWorld.PosOf(unit));
        Assert.Empty(ReportsFor(w, unit.GetSID(), mark));

        PartsWorld.RemoveBuff(unit, SpeedBuff);
        Assert.Equal((Fixed)100, move.Agent.maxSpeed);
        // The unit walks on with no new order, so its target survived the slow.
        w.Step(20);
        Assert.True(PartsWorld.PosOf(unit).x > halted.x + 150);
    }

    [Fact]
    public void A_flyer_crosses_the_wall_that_a_walker_has_to_go_round()
    {
        using var w = new PartsWorld();
        w.Spawn(PartsWorld.Base, 2650, 550, camp: 2);
        // A wall in column 15 from row 2 down to row 9. Only rows 0 and 1 are open, so the walker
        // has to leave its row 5 to get round it.
        for (int y = 2; y <= 9; y++) w.Map.SetTileFlag(new Vector2(15, y), 1);
        w.Entities.RefreshPath();
        var walker = w.Spawn(PartsWorld.Creature, 350, 550);
        var flyer = w.Spawn(PartsWorld.Flyer, 350, 750);
        Assert.True(PartsWorld.MoveOf(walker).MoveToPos(new Vector2(2650, 550), out _));
        Assert.True(PartsWorld.MoveOf(flyer).MoveToPos(new Vector2(2650, 550), out _));

        bool flyerOverWall = false;
        for (int frame = 0; frame < 400; frame++)
        {
            w.Step();
            // Checked on each frame, since a walker that cuts through the wall could look right at
            // the end.
            Assert.False(w.Map.IsTileBlocked(Tile(PartsWorld.PosOf(walker))), "walker on a blocked tile at frame " + frame);
            flyerOverWall |= w.Map.IsTileBlocked(Tile(PartsWorld.PosOf(flyer)));
        }

        Assert.True(flyerOverWall);
        // The wall ends at 1599, so anything above 1600 is past it. The flyer is expected further
        // on, as it does not go round.
        Assert.True(PartsWorld.PosOf(walker).x > 1600, "walker at " + PartsWorld.PosOf(walker));
        Assert.True(PartsWorld.PosOf(flyer).x > 2400, "flyer at " + PartsWorld.PosOf(flyer));
    }

    [Fact]
    public void A_traced_unit_logs_each_step()
    {
        using var w = new PartsWorld();
        w.Spawn(PartsWorld.Base, 2650, 550, camp: 2);
        var unit = w.Spawn(PartsWorld.Tracer, 350, 550);
        Assert.True(PartsWorld.MoveOf(unit).MoveToPos(new Vector2(2650, 550), out _));
        var before = PartsWorld.PosOf(unit);
        int mark = w.Sink.Reports.Count;
        w.Step(2);

        // Source type and tag pick out the movement trace from the other log lines. There must be
        // one line for each move report.
        var lines = w.Sink.Reports.Skip(mark).OfType<LogReportContext>().Where(l => l.SourceType == 2 && l.Content!.Contains("[AI-Move]")).ToList();
        var moves = ReportsFor(w, unit.GetSID(), mark).Cast<EntityMoveReportContext>().ToList();
        Assert.Equal(moves.Count, lines.Count);
        Assert.NotEmpty(lines);
        Assert.All(lines, l => Assert.Equal(0, l.Level));
        // Only the end is compared, because the line begins with a part that the test does not
        // check.
        Assert.EndsWith("] [AI-Move]: sid=" + unit.GetSID() + "  ptOldPos=(" + before.x + "," + before.y + ")  ptNewPos=("
            + moves[0].X + "," + moves[0].Y + ")", lines[0].Content);
    }

    [Fact]
    public void Without_a_battle_area_units_are_made_but_take_no_orders()
    {
        // The unit is still created and placed, but with no grid for the field each order is
        // answered with enError and the steps leave it where it is.
        using var bare = new PartsWorld(withArea: false);
        var unit = bare.Spawn(PartsWorld.Creature, 350, 550);
        var move = PartsWorld.MoveOf(unit);
        Assert.Null(GridMapManager.Instance.GetMap((int)bare.FieldId));
        Assert.False(move.MoveToPos(new Vector2(1250, 550), out var result));
        Assert.Equal(FindPathResult.enError, result);
        bare.Step(10);
        Assert.Equal(new Vector2(350, 550), PartsWorld.PosOf(unit));
        Assert.Contains(bare.Sink.Reports.OfType<LogReportContext>(), l => l.Content!.Contains("CAgentMovePart.Create: no battle area"));
    }

    [Fact]
    public void The_same_battle_moves_the_same_way_every_time()
    {
        // Each run builds its own world and disposes it before the next begins, so both start from
        // the same state. The ids are compared too, so they must be given out alike in each world.
        static List<(uint, int, int, int, int)> Run()
        {
            using var w = new PartsWorld();
            w.Scheme.AddBuffWithEffect(RootBuff, 5001, 9);
            w.Spawn(PartsWorld.Base, 2650, 550, camp: 2);
            w.Spawn(PartsWorld.Base, 350, 550, camp: 2);
            for (int y = 3; y <= 7; y++) w.Map.SetTileFlag(new Vector2(12, y), 1);
            w.Entities.RefreshPath();
            var units = new List<IEntity>();
            for (int i = 0; i < 8; i++)
            {
                // Units 0, 3 and 6 fly, the others walk. They start close together, so the agents
                // influence each other's way and the order in which they are handled matters.
                var u = w.Spawn(i % 3 == 0 ? PartsWorld.Flyer : PartsWorld.Creature, 900 + 40 * i, 300 + 50 * i);
                units.Add(u);
                Assert.True(PartsWorld.MoveOf(u).MoveToPos(new Vector2(2650 - 100 * i, 550), out _));
            }
            w.Step(40);
            PartsWorld.AddBuff(units[1], RootBuff);
            w.Step(20);
            PartsWorld.RemoveBuff(units[1], RootBuff);
            w.Step(80);
            // Turned into a list while the world still exists; a lazy query would read the reports
            // after it was disposed.
            return w.Sink.Reports.OfType<EntityMoveReportContext>().Select(r => (r.Sid, r.X, r.Y, r.destX, r.destY)).ToList();
        }

        var first = Run();
        // Guards against two runs that agree only because hardly anything moved.
        Assert.True(first.Count > 500);
        Assert.Equal(first, Run());
    }
}
