/*
 * Checks CEntity by itself, without the entity manager: what Create copies out of a monster row,
 * how the getters answer from it, and how a unit is refused, recycled and destroyed. Made builds a
 * fresh EntityWorld, puts the row into its scheme and calls CEntity.Create directly, so a row has
 * to be in the scheme before a record naming it can succeed. Results are read back through the
 * getters and the map unit; refusals show as a false return, often with lines in w.Field.Logs.
 */
using BattleInterface;
using EntityService;
using FixedPoint;

namespace Battle.Tests.Field;

public class EntityTests
{
    /// <summary>
    /// The SID is set by hand because no manager does it here, and it turns up in log lines as
    /// sid=9. The assert makes a refused Create fail at once, so a row that is meant to be refused
    /// cannot go through this helper.
    /// </summary>
    private static (EntityWorld w, CEntity e) Made(cfg_Monster row, int x = 500, int y = 500)
    {
        var w = new EntityWorld();
        w.Scheme.Monsters.Add(row);
        var e = new CEntity();
        e.SetSID(9);
        Assert.True(e.Create(w.Field, w.Record(row.id, x: x, y: y)));
        return (w, e);
    }

    [Fact]
    public void ImportFillsTheThirtyProperties()
    {
        // The columns get different numbers, so two columns copied into each other's slots show up
        // as wrong values.
        var row = EntityWorld.Monster(700, 5, 321);
        row.model = 11; row.specialClass = 12; row.movetype = 2; row.defenseType = 13;
        row.attack = 14; row.buildAttack = 15; row.speed = 16; row.eyeshot = 17; row.iStartTime = 18;
        row.bornTime = 19; row.life = 20; row.canChoose = 21; row.iPopulation = 22; row.collisionRadius = 23;
        row.nBarrierType = 24; row.attackSpeed = "1.25";
        var (_, e) = Made(row);
        var expected = new[]
        {
            700, 11, 5, 12, 2, 321, 321, 321, 14, 14, 15, 15, 16, 16, 17, 0, 0, 19, 20, 21, 22, 23, 18, 1, 0, 13, 0, 24, 23, 23,
        };
        // Slot i is property number i, so the order of ENTITYPROP is under test and moving a
        // member breaks this line. One column may fill several slots: hp 321 takes 5 to 7, attack
        // 14 takes 8 and 9.
        Assert.Equal(expected, Enumerable.Range(0, 30).Select(e.GetPropValue).ToArray());
        Assert.Equal(Fixed.FromFraction(5, 4), e.GetAttackSpeed());
        Assert.Equal(Fixed.FromFraction(5, 4), e.GetAttackSpeedBase());
        Assert.Equal("m700", e.GetName());
        // The class is a set of bits: 5 is 1 + 4, creature and base, while 2 for building and 8
        // for decoration are clear.
        Assert.True(e.IsCreature() && e.IsBase() && !e.IsBuilding() && !e.IsDecorate());
        Assert.True(e.IsFly());
        Assert.True(e.IsBarrier());
        Assert.False(e.IsFilter());
        Assert.Equal(EnEntityState.ALIVE, e.GetEntityState());
        Assert.Equal(new Vector2(500, 500), e.GetMapUnit()!.GetPosition());
        Assert.Same(e, e.GetMapUnit()!.GetEntity());
    }

    /// <summary>
    /// The rectangle is read as width, then height, and a missing entry is replaced by the radius
    /// 23: { 80 } gives 80 by 23. A third entry, the 5 in the last row, is ignored.
    /// </summary>
    [Theory]
    [InlineData(new uint[0], 23, 23)]
    [InlineData(new uint[] { 80 }, 80, 23)]
    [InlineData(new uint[] { 80, 90, 5 }, 80, 90)]
    public void BarrierSizeFallsBackToTheRadius(uint[] rect, int width, int height)
    {
        var row = EntityWorld.Monster(701, 2, 10);
        row.collisionRadius = 23;
        SetRect(row, rect);
        var (_, e) = Made(row);
        Assert.Equal(width, e.GetPropValue((int)ENTITYPROP.prop_barrierWidth));
        Assert.Equal(height, e.GetPropValue((int)ENTITYPROP.prop_barrierHeight));
    }

    internal static void SetRect(cfg_Monster row, uint[] rect) => row.arrBarrierRect = rect;

    /// <summary>
    /// An empty piece between or after the # signs still takes a slot, so x#4# gives three entries
    /// and later ones keep their index. The last row is the largest uint, which does not fit an
    /// int.
    /// </summary>
    [Theory]
    [InlineData("3#0#5", "3 0 5")]
    [InlineData("", "")]
    [InlineData("12", "12")]
    [InlineData("x#4#", "0 4 0")]         // pieces that are no number read as empty slots
    [InlineData("4294967295", "4294967295")]
    public void BornBuffTexts(string text, string expected)
    {
        var (_, e) = Made(EntityWorld.Monster(702, 1, 10, text, text));
        e.GetBornBuff(out var ids);
        e.GetBornBuffLv(out var levels);
        Assert.Equal(expected, string.Join(' ', ids));
        Assert.Equal(expected, string.Join(' ', levels));
    }

    // unit at (500, 500) with radius 50; the point asked about; the answer.
    [Theory]
    [InlineData(500, 700, 500, 550)]
    [InlineData(500, 520, 500, 549)]      // inside the circle: the facing side; 1/20 is inexact, and the step rounds down
    [InlineData(800, 500, 550, 500)]
    [InlineData(600, 600, 535, 535)]      // steps are rounded down
    [InlineData(400, 400, 464, 464)]
    public void NearPosIsOnTheCircleFacingThePoint(int px, int py, int ex, int ey)
    {
        // For (600, 600) the step is 50 / 1.414 = 35.36 on each axis, and 535.36 becomes 535. For
        // (400, 400) the result 464.64 becomes 464, so rounding goes down and not towards the
        // centre.
        var (_, e) = Made(EntityWorld.Monster(703, 1, 10));
        Assert.Equal(new Vector2(ex, ey), e.GetNearPos(new Vector2(px, py)));
        // An entity that was not created has no position to start from and answers (-1, -1).
        Assert.Equal(new Vector2(-1, -1), new CEntity().GetNearPos(new Vector2(px, py)));
    }

    // The kind tests read copies of their properties; after every import and every write they must
    // answer as the property array does (the reference below reads the array, as the tests did).
    [Fact]
    public void KindTestsFollowTheirPropertiesThroughImportsAndWrites()
    {
        // The digits stand for creature, building, base, decoration, flying and filtered;
        // FromArray must list its tests in the same order.
        static string Kinds(CEntity e) => string.Join(" ", new[]
        {
            e.IsCreature(), e.IsBuilding(), e.IsBase(), e.IsDecorate(), e.IsFly(), e.IsFilter(),
        }.Select(b => b ? 1 : 0));
        static string FromArray(CEntity e)
        {
            int cls = e.GetPropValue((int)ENTITYPROP.prop_class);
            return string.Join(" ", new[]
            {
                (cls & 1) != 0, (cls & 2) != 0, (cls & 4) != 0, (cls & 8) != 0,
                e.GetPropValue((int)ENTITYPROP.prop_move) == 2, e.GetPropValue((int)ENTITYPROP.prop_filterType) == 1,
            }.Select(b => b ? 1 : 0));
        }
        var flyingBase = EntityWorld.Monster(700, 5, 100);
        flyingBase.movetype = 2;
        var (w, e) = Made(flyingBase);
        // Class 10 is 2 + 8, building and decoration. The last step uses this row, and its closing
        // zeros show that move type 2 and filter type 1 do not survive recycling.
        w.Scheme.Monsters.Add(EntityWorld.Monster(701, 10, 100));
        // One entity runs through all the steps, so a row starts from what the rows above left and
        // the order matters. After class -1 the last two digits are 0 because move type 1 and
        // filter type 2 are still set.
        var steps = new (string what, Action act, string expected)[]
        {
            ("imported: a flying creature base", () => { }, "1 0 1 0 1 0"),
            ("filtered", () => e.SetPropValue((int)ENTITYPROP.prop_filterType, 1), "1 0 1 0 1 1"),
            ("filter type 2 is not filtered", () => e.SetPropValue((int)ENTITYPROP.prop_filterType, 2), "1 0 1 0 1 0"),
            ("landed", () => e.SetPropValue((int)ENTITYPROP.prop_move, 1), "1 0 1 0 0 0"),
            ("a building", () => e.SetPropValue((int)ENTITYPROP.prop_class, 2), "0 1 0 0 0 0"),
            ("every class bit", () => e.SetPropValue((int)ENTITYPROP.prop_class, -1), "1 1 1 1 0 0"),
            ("flying again, filtered", () => { e.SetPropValue((int)ENTITYPROP.prop_move, 2); e.SetPropValue((int)ENTITYPROP.prop_filterType, 1); }, "1 1 1 1 1 1"),
            ("another property leaves them", () => e.SetPropValue((int)ENTITYPROP.prop_hp, 2), "1 1 1 1 1 1"),
            ("recycled into a ground building decoration", () => { e.Restore(); Assert.True(e.Create(w.Field, w.Record(701))); }, "0 1 0 1 0 0"),
        };
        foreach (var (what, act, expected) in steps)
        {
            act();
            // The step's name sits in both tuples so that a failure tells which step it was. The
            // literal catches both readings going wrong together, the array a copy left stale by a
            // write.
            Assert.Equal((what, expected), (what, Kinds(e)));
            Assert.Equal((what, FromArray(e)), (what, Kinds(e)));
        }
    }

    [Fact]
    public void PartsStateAndRecycling()
    {
        var (w, e) = Made(EntityWorld.Monster(704, 1, 10));
        var ai = new FakePart(1);
        Assert.True(e.AddPart(ai));
        Assert.False(e.AddPart(new FakePart(1)));
        Assert.Same(ai, e.GetPart(1));
        Assert.Contains((2, "CEntity.AddPart: Repeat add part!  partid=1 sid=9", 0), w.Field.Logs);

        // DEAD outlasts Restore, which takes the unit off the map; the next Create sets ALIVE
        // again.
        e.SetEntityState(EnEntityState.DEAD);
        e.Restore();
        Assert.Equal(EnEntityState.DEAD, e.GetEntityState());
        Assert.Null(e.GetMapUnit());
        Assert.Equal(0, w.UnitsOnMap());
        Assert.True(e.Create(w.Field, w.Record(704, x: 800)));
        Assert.Equal(EnEntityState.ALIVE, e.GetEntityState());
        // The integer slot stays 0 although the row's attackSpeed is "1".
        Assert.Equal(0, e.GetPropValue((int)ENTITYPROP.prop_attack_speed));
        e.Destroy();
        // The part was added once, and its calls over both lives are one Restore and one Destroy.
        Assert.Equal(new[] { "Restore", "Destroy" }, ai.Calls);
        Assert.Equal(0, w.UnitsOnMap());

        var fresh = new CEntity();
        Assert.Equal(EnEntityState.MAX, fresh.GetEntityState());
        Assert.False(fresh.Create(w.Field, w.Record(EntityWorld.Missing)));
        Assert.Contains((2, "CEntity.ImportContext: monster is null", 0), w.Field.Logs);
        Assert.Contains((2, "CEntity.Create: ImportContext return false!  id=999", 0), w.Field.Logs);
        Assert.Equal(EnEntityState.MAX, fresh.GetEntityState());
        // This row is good, but x 5000 lies outside the 3000 wide map, so the map step refuses. No
        // creation record may be left behind.
        Assert.False(fresh.Create(w.Field, w.Record(704, x: 5000)));
        Assert.Contains((2, "CEntity.Create: __AddEntityToMap return false!  Position=(5000, 500) id=704", 0), w.Field.Logs);
        Assert.Null(fresh.GetCreateEntityContext());
    }

    [Fact]
    public void ImportRefusesWhatItCannotRead()
    {
        var w = new EntityWorld();
        var bad = EntityWorld.Monster(705, 1, 10);
        bad.attackSpeed = "fast";
        w.Scheme.Monsters.Add(bad);
        var e = new CEntity();
        Assert.False(e.Create(w.Field, w.Record(705)));
        Assert.Equal(0, w.UnitsOnMap());
        w.Field.Scheme = null;
        Assert.False(e.Create(w.Field, w.Record(EntityWorld.Creature)));
        Assert.Contains((2, "CEntity.ImportContext: gameScheme is null", 0), w.Field.Logs);
        w.Field.Map = null;
        // With the scheme back in place, the null map is the only reason left for a refusal.
        w.Field.Scheme = w.Scheme;
        Assert.False(e.Create(w.Field, w.Record(EntityWorld.Creature)));
        Assert.Contains((2, "__AddEntityToMap: oBattleMap is null", 0), w.Field.Logs);
    }
}
