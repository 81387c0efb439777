/*
 * Checks BattleArea, which keeps an ordered list of polygon areas: normally the battle rectangle,
 * then legal areas, then illegal ones. The tests fill that list, then read it back as a coloured
 * mesh, point tests, outlines handed to onCalculatePoints and a flickering legal colour. Area ids
 * select rows of the Troops table, reached through the static BattleArea.SchemeSource, which the
 * constructor sets and Dispose clears. SetBattleArea usually comes first, because a legal area is
 * inserted at index 1 and that fails on an empty list. Redraws come from DrawArea directly or from
 * a frame of m_world.
 */
using System.Numerics;
using BattleInterface;
using Zorv.Engine;
using Zorv.Platform;
using Zorv.Script;
using Color = Zorv.Engine.Color;
using Vector2 = System.Numerics.Vector2;

namespace Client.Tests.Presentation;

/// <summary>
/// Parallel runs are off because the tests replace the static BattleArea.SchemeSource and listen to
/// the process-wide EngineLog; another test running at the same time could change the table or add
/// log lines.
/// </summary>
[CollectionDefinition(Collection, DisableParallelization = true)]
public sealed class PlacementAreaCollection
{
    public const string Collection = "PlacementArea";
}

[Collection(PlacementAreaCollection.Collection)]
public sealed class PlacementAreaTests : IDisposable
{
    /// <summary>Garrison rows only; every other look-up finds nothing.</summary>
    private sealed class TroopScheme : IBattleScheme
    {
        public readonly List<cfg_CastleTroops> Rows = new();
        public TroopScheme Add(int id, string coordinate)
        {
            Rows.Add(new cfg_CastleTroops { id = id, coordinate = coordinate });
            return this;
        }
        public cfg_Card? Card_0(int iCardID) => null;
        public cfg_CastlePos? CastlePos_0(int mapID, int castleID) => null;
        /// <summary>
        /// An index outside 0 to Rows.Count - 1 gives null instead of throwing.
        /// </summary>
        public cfg_CastleTroops? CastleTroops(int iIndex) => iIndex >= 0 && iIndex < Rows.Count ? Rows[iIndex] : null;
        public int CastleTroops_nums() => Rows.Count;
        /// <summary>
        /// Returns only the first row with the id. Area 4 has two rows, so the two polygons
        /// expected of it need a walk by index over CastleTroops_nums rows.
        /// </summary>
        public cfg_CastleTroops? CastleTroops_0(int id) => Rows.FirstOrDefault(r => r.id == id);
        public cfg_CastleMonster? CastleMonster(int iIndex) => null;
        public int CastleMonster_nums() => 0;
        public cfg_Monster? Monster_0(int id) => null;
        public cfg_Monster? Monster_1(int groupId, int groupLevel) => null;
        public cfg_Effect? Effect(int iIndex) => null;
        public int Effect_nums() => 0;
        public cfg_Effect? Effect_0(uint nEffectID) => null;
        public cfg_Buff? Buff_0(uint unBuffID, uint unBuffLevel) => null;
        public cfg_Skill? Skill_0(uint nSkillID) => null;
        public cfg_Particle? Particle_0(uint nParticleID) => null;
        public cfg_Sound? Sound_0(uint nSoundID) => null;
        public cfg_Trap? Trap_0(uint nTrapID) => null;
        public cfg_Talent? Talent_0(uint uiTalentId, uint uiTalentLevel) => null;
        public cfg_HeroTalent? HeroTalent_0(uint iGroupID) => null;
    }

    // Map units; the display divides by 100.
    private static TroopScheme Troops() => new TroopScheme()
        .Add(1, "100#100#100#300#300#300#300#100")        // legal square (1,1)-(3,3)
        .Add(2, "200#200#200#400#400#400#400#200")        // overlaps 1
        .Add(3, "150#150#150#250#250#250#250#150")        // inside 1
        .Add(4, "500#500#500#600#600#600#600#500")        // apart
        .Add(5, "120#120#120#180#180#180#180#120")        // inside 1, used as illegal
        .Add(6, "700#100#700#200#800#200#800#100")        // outside every area, used as illegal
        .Add(7, "0#0#0#50#50#50;1#2#x#4")                 // second polygon unreadable
        .Add(8, "0#0#0#50#50")                            // odd count
        .Add(9, "5;900#0#900#100#1000#0")                 // a lone number is skipped
        .Add(4, "550#550#550#560#560#560");               // a second row of area 4

    private readonly PresentationWorld m_world = new(withSorting: false);
    /// <summary>
    /// Doubles as the lock object: the sink adds entries while holding it.
    /// </summary>
    private readonly List<(EngineLogLevel Level, string Text)> m_log = new();
    private readonly IDisposable m_sink;

    public PlacementAreaTests()
    {
        // The method itself is assigned, not its result, so each call of the source builds a fresh
        // table and no test can see rows altered by another.
        BattleArea.SchemeSource = Troops;
        m_sink = EngineLog.AddSink((l, t) => { lock (m_log) m_log.Add((l, t)); });
    }

    /// <summary>
    /// Runs after each test, also a failed one. The sink and the scheme source are static
    /// registrations and would otherwise outlive this instance.
    /// </summary>
    public void Dispose()
    {
        m_sink.Dispose();
        BattleArea.SchemeSource = null;
        m_world.Dispose();
    }

    /// <summary>
    /// The mesh filter and renderer are added ahead of BattleArea, so they are present from its
    /// first moment. Passing false leaves m_Material unset, which is how the missing-material path
    /// is reached.
    /// </summary>
    private static BattleArea NewArea(bool material = true)
    {
        var obj = new SceneObject("BattleArea");
        obj.AddComponent<MeshFilter>();
        obj.AddComponent<MeshRenderer>();
        var area = obj.AddComponent<BattleArea>();
        if (material) area.m_Material = new MeshMaterial("area");
        return area;
    }

    private static Vector2 P(float x, float y) => new(x, y);

    [Fact]
    public void Mesh_holds_one_fan_per_polygon_with_entry_colours_and_queues()
    {
        // The entries end up as rectangle, area 1, area 5. With four corners each, vertices 0-3,
        // 4-7 and 8-11 belong to them in that order, and the slices below rely on it.
        var area = NewArea();
        area.SetBattleArea(10, 8);
        area.AddLegalArea(1);
        area.AddIllegalArea(5);
        area.DrawArea();

        var mesh = area.Mesh!;
        Assert.Equal(3, mesh.SubMeshCount);
        Assert.Equal(12, mesh.Vertices.Length);
        Assert.Equal([new Vector3(0, 0, 0), new Vector3(0, 0, 8), new Vector3(10, 0, 8), new Vector3(10, 0, 0)], mesh.Vertices[..4]);
        // The first corner of area 1 is "100#100" in the table; divided by 100 it becomes x = 1, z
        // = 1, with y kept at 0.
        Assert.Equal(new Vector3(1, 0, 1), mesh.Vertices[4]);
        // Each polygon is a fan around its first corner. For k = 1 the indices are 4, 5, 6 and 4,
        // 6, 7, so the sub-meshes share one vertex array without sharing vertices.
        for (int k = 0; k < 3; k++)
            Assert.Equal([4 * k, 4 * k + 1, 4 * k + 2, 4 * k, 4 * k + 2, 4 * k + 3], mesh.GetTriangles(k));
        // Illegal areas are transparent until shown; the battle rectangle is illegal.
        var hiddenRed = new Color(255, 0, 0, 0);
        Assert.Equal([hiddenRed, hiddenRed, hiddenRed, hiddenRed], mesh.Colors[..4]);
        Assert.All(mesh.Colors[4..8], c => Assert.Equal(Color.Green, c));
        Assert.All(mesh.Colors[8..], c => Assert.Equal(hiddenRed, c));

        var renderer = area.GetComponent<MeshRenderer>()!;
        // The queue falls by 100 per entry, and lower queues draw first, so the earlier entries
        // are painted over the later ones.
        Assert.Equal([3100, 3000, 2900], renderer.SharedMaterials.Select(m => m.RenderQueue));
        // Each entry needs a material of its own, since a shared one could hold only a single
        // render queue.
        Assert.Equal(3, renderer.SharedMaterials.Distinct().Count());
        Assert.Equal([renderer.SharedMaterials[1]], area.LegalMaterials);
        Assert.Same(mesh, area.GetComponent<MeshFilter>()!.SharedMesh);
        Assert.Equal(new Vector3(10, 0, 8), mesh.BoundsMax);
        Assert.Equal([2, 1, 0], renderer.DrawOrder()); // queue order: illegal, legal, rectangle

        // The mesh is read again after each switch, so the check does not depend on whether the
        // colours are changed in place or in a new mesh.
        area.SetIllegalAlpha(true);
        Assert.All(area.Mesh!.Colors[8..], c => Assert.Equal(Color.Red, c));
        area.SetIllegalAlpha(false);
        Assert.All(area.Mesh!.Colors[8..], c => Assert.Equal(hiddenRed, c));
    }

    [Fact]
    public void Point_tests_let_later_illegal_areas_win()
    {
        // The illegal entries stand behind the legal ones in the list, so a point covered by both
        // takes the illegal answer. For example (1.5, 1.5) lies in square 1 (1 to 3) and also in
        // area 5 (1.2 to 1.8), so it is not legal.
        var area = NewArea();
        area.SetBattleArea(10, 8);
        area.AddLegalArea(1);
        area.AddLegalArea(4);
        area.AddIllegalArea(5);
        area.AddIllegalArea(6);
        var table = new (float X, float Y, bool InBattle, bool Legal)[]
        {
            (2, 2, true, true),         // legal square
            (1.5f, 1.5f, true, false),  // illegal inside the legal square
            (5, 1, true, false),        // battle rectangle only
            (5.5f, 5.5f, true, true),   // second legal area
            (7.5f, 1.5f, true, false),  // illegal area outside every legal one
            (11, 2, false, false),      // off the field
        };
        foreach (var (x, y, inBattle, legal) in table)
        {
            // Comparing inside Assert.True allows a message that names the failing point, which a
            // plain equality assertion in a loop would not show.
            Assert.True(inBattle == area.IsInBattleArea(x, y), $"({x}, {y}) in battle");
            Assert.True(legal == area.IsInLegalArea(x, y), $"({x}, {y}) legal");
        }
    }

    /// <summary>
    /// The battle rectangle is not counted among the outlines: squares 1 and 2 join into one and
    /// the expected number is 1. Square 1 with area 5 gives 2, the legal outline plus the hole.
    /// </summary>
    public static TheoryData<int[], int[], int> Merges => new()
    {
        // legal ids, illegal ids, outlines
        { new[] { 1, 2 }, new int[0], 1 },   // overlapping squares join
        { new[] { 1, 3 }, new int[0], 1 },   // inside an earlier one: dropped
        { new[] { 1, 4 }, new int[0], 2 },   // apart; the second row of area 4 lies within its first
        { new[] { 1 }, new[] { 5 }, 2 },     // hole inside
        { new[] { 1 }, new[] { 6 }, 1 },     // illegal outside everything: left out
    };

    [Theory]
    [MemberData(nameof(Merges))]
    public void Outlines_join_crossing_polygons_and_keep_holes(int[] legal, int[] illegal, int expected)
    {
        var area = NewArea();
        List<List<Vector2>>? outlines = null;
        int calls = 0;
        area.onCalculatePoints = r => { outlines = r; calls++; };
        // Must precede the legal areas, which go in at index 1 and push earlier legal entries
        // back. Adding them in reverse therefore leaves the list in the order written in the test
        // data.
        area.SetBattleArea(10, 8);
        // Legal entries go in front: the most recent first.
        foreach (int id in legal.Reverse()) area.AddLegalArea(id);
        foreach (int id in illegal) area.AddIllegalArea(id);
        // The first frame redraws and reports the outlines; the second has nothing marked and must
        // not report again, which the call count of 1 proves.
        m_world.Frame();
        m_world.Frame();
        Assert.Equal(1, calls); // once per marked change
        Assert.False(area.NeedDrawArea);
        Assert.Equal(expected, outlines!.Count);
        Assert.DoesNotContain(m_log, l => l.Text.Contains("error legal erea bebind illegal"));
        // Whole polygons keep their own (convex) lists: legal ones clockwise, holes counter-clockwise.
        foreach (var outline in outlines.Where(o => area.Areas.Any(a => a.pointList.Any(p => ReferenceEquals(p, o)))))
        {
            // Illegal areas are appended, so the hole is the last entry's first polygon. A joined
            // outline is a new list, matches no entry and is skipped by the filter above, so the
            // convexity check never meets a non-convex shape.
            bool isHole = illegal.Length > 0 && ReferenceEquals(outline, area.Areas[^1].pointList[0]);
            Assert.Equal(isHole, Common.MathUtil.IsConvexCCW(outline));
        }
    }

    [Fact]
    public void Overlap_is_a_new_outline_while_whole_polygons_are_their_own_lists()
    {
        var area = NewArea();
        List<List<Vector2>>? outlines = null;
        area.onCalculatePoints = r => outlines = r;
        area.SetBattleArea(10, 8);
        // Each legal area enters at index 1, so adding 4, 2, 1 yields the entries rectangle, 1, 2,
        // 4. The indices 1, 2 and 3 used below follow from that.
        area.AddLegalArea(4);
        area.AddLegalArea(2);
        area.AddLegalArea(1);
        area.DrawArea();
        // Square 1 first, square 2 crossed it: one walked outline; area 4 apart: its own list.
        Assert.Equal(2, outlines!.Count);
        // Square 1 spans 1 to 3 and square 2 spans 2 to 4, so their edges cross at (3, 2) and (2,
        // 3). Those crossings belong to neither corner list, hence a new list of eight points.
        Assert.NotSame(area.Areas[1].pointList[0], outlines[0]);
        Assert.NotSame(area.Areas[2].pointList[0], outlines[0]);
        // The joined outline of the two squares, corner by corner, starting outside the first.
        Assert.Equal([P(2, 4), P(4, 4), P(4, 2), P(3, 2), P(3, 1), P(1, 1), P(1, 3), P(2, 3)], outlines[0]);
        // Area 4 has a second row from 5.5 to 5.6, but it lies within the first, so only the first
        // polygon is reported.
        Assert.Same(area.Areas[3].pointList[0], outlines[1]);
        // Legal outlines run clockwise.
        Assert.False(Common.MathUtil.IsConvexCCW(outlines[1]));
    }

    [Fact]
    public void Illegal_before_legal_logs_the_order_error_and_still_merges()
    {
        var empty = NewArea();
        Assert.Throws<ArgumentOutOfRangeException>(() => empty.AddLegalArea(1)); // no index 1 on an empty list
        Assert.Empty(empty.Areas);

        var area = NewArea();
        int calls = 0;
        area.onCalculatePoints = _ => calls++;
        // On an empty list the illegal area takes index 0. The legal ones then enter at index 1,
        // giving 5, 3, 1, and SetBattleArea puts its entry 0 in front of them all.
        area.AddIllegalArea(5);
        area.AddLegalArea(1);
        area.AddLegalArea(3);
        area.SetBattleArea(10, 8);
        Assert.Equal([0, 5, 3, 1], area.Areas.Select(a => a.areaId));
        area.DrawArea();
        Assert.Equal(1, calls);
        lock (m_log)
        {
            Assert.Contains((EngineLogLevel.Info, "illegal is <color=red>1</color>"), m_log);
            // One error for each legal entry standing behind the illegal one, here areas 3 and 1.
            // The errors do not stop the merge: the callback has still run once.
            Assert.Equal(2, m_log.Count(l => l.Text == "<color=red>error legal erea bebind illegal</color>"));
        }
    }

    [Fact]
    public void Entries_keep_their_order_through_repeats_and_removals()
    {
        var area = NewArea();
        // The list grows as 0; then 0, 1; then 0, 1, 6; then 0, 4, 1, 6. The second SetBattleArea
        // replaces the rectangle's points in the existing entry, so its polygon count stays at
        // one.
        area.SetBattleArea(10, 8);
        area.AddLegalArea(1);
        area.AddIllegalArea(6);
        area.AddLegalArea(4);
        area.SetBattleArea(12, 9);
        Assert.Equal([0, 4, 1, 6], area.Areas.Select(a => a.areaId));
        // Corner 2 is the one opposite the origin, so it carries the new width and height.
        Assert.Equal(P(12, 9), area.Areas[0].pointList[0][2]);
        Assert.Single(area.Areas[0].pointList);
        Assert.Same(area.BattlePoints, area.Areas[0].pointList[0]);

        // A repeated id appends its rows' polygons to the existing entry without checking for
        // duplicates, so one polygon becomes two.
        area.AddLegalArea(1, 7); // again: polygons doubled, entry kept in place
        Assert.Equal(2, area.Areas[2].pointList.Count);
        Assert.Equal(2, area.Areas[1].pointList.Count); // two rows of area 4
        area.AddIllegalArea(42); // no rows: an empty entry
        Assert.Empty(area.Areas[^1].pointList);
        area.RemoveArea(1);
        Assert.Equal([0, 4, 6, 42], area.Areas.Select(a => a.areaId));
        area.AddLegalArea(9);
        Assert.Single(area.Areas[1].pointList); // "5" skipped
        // The row is split at the semicolon; "5" is no coordinate pair and is dropped, while
        // 900#0#900#100#1000#0 divides by 100 into this triangle.
        Assert.Equal([P(9, 0), P(9, 1), P(10, 0)], area.Areas[1].pointList[0]);
        area.Clear();
        Assert.Empty(area.Areas);
        Assert.Empty(area.BattlePoints);
        // After Clear the rectangle has no points, and the point test throws rather than answering
        // false.
        Assert.Throws<ArgumentException>(() => area.IsInBattleArea(1, 1));
    }

    [Fact]
    public void Bad_input_fails_the_call_and_keeps_what_was_read()
    {
        var area = NewArea();
        area.SetBattleArea(10, 8);
        // Polygons are stored one at a time as the row is read, so the failure at "x" comes after
        // 0#0#0#50#50#50 has already been added to the entry.
        Assert.Throws<FormatException>(() => area.AddIllegalArea(7));
        Assert.Single(area.Areas[1].pointList); // the first polygon stays
        // Five numbers leave the last x without a partner.
        Assert.Throws<FormatException>(() => area.AddIllegalArea(8));

        // Stays in force for the rest of the test; the rectangle added below takes its size from
        // its arguments and needs no row.
        BattleArea.SchemeSource = () => null;
        Assert.Throws<NullReferenceException>(() => area.AddLegalArea(1));

        var bare = NewArea(material: false);
        bare.SetBattleArea(1, 1);
        bare.DrawArea();
        Assert.Null(bare.Mesh);
        lock (m_log) Assert.Contains((EngineLogLevel.Error, "Material is null"), m_log);

        // A curve without keys has no last key to read. The call throws before the flicker counts
        // as running, so IsBlinking stays false.
        bare.m_FlickerCurve = new Curve();
        Assert.Throws<IndexOutOfRangeException>(() => bare.BlinkLegalArea());
        Assert.False(bare.IsBlinking);
    }

    [Fact]
    public void Flicker_raises_the_legal_alpha_along_the_curve_and_restores_it()
    {
        var area = NewArea();
        area.m_LegalColor = new Vector4(0, 1, 0, 0.5f);
        // The curve's value is added to the legal alpha: 0.5 at the start, nearly 1 at the end.
        // Its length of 0.5 spans about 30 frames of 1/60 each.
        area.m_FlickerCurve = Curve.Linear(0, 0, 0.5f, 0.5f);
        area.SetBattleArea(10, 8);
        area.AddLegalArea(1);
        m_world.Frame();
        area.BlinkLegalArea();
        var alphas = new List<byte>();
        // The cap of 60 frames is about twice the curve's length, so a flicker that never ends
        // fails the assertion below instead of hanging the run.
        for (int i = 0; i < 60 && area.IsBlinking; i++)
        {
            m_world.Frame();
            // Vertex 4 is the first one of the legal area, behind the four of the rectangle.
            alphas.Add(area.Mesh!.Colors[4].A);
        }
        Assert.False(area.IsBlinking);
        Assert.True(alphas.Max() > 200, string.Join(",", alphas)); // 0.5 + nearly 0.5
        Assert.Equal(new Vector4(0, 1, 0, 0.5f), area.m_LegalColor);
        // Alpha 0.5 times 255 is 127.5, stored as the byte 128.
        Assert.Equal(new Color(0, 255, 0, 128), area.Mesh!.Colors[4]);

        // A restart stops the running flicker first and still ends at the saved colour.
        area.BlinkLegalArea();
        m_world.Frame();
        m_world.Frame();
        // Called while the alpha is still raised. If the restart saved that raised value as its
        // base, the colour could not come back to 0.5.
        area.BlinkLegalArea();
        for (int i = 0; i < 60 && area.IsBlinking; i++) m_world.Frame();
        Assert.Equal(new Vector4(0, 1, 0, 0.5f), area.m_LegalColor);

        // Hidden in the middle of a flicker (its task ends with the object's activity): shown again,
        // the area has its own colour, and a later flicker returns to it.
        area.BlinkLegalArea();
        for (int i = 0; i < 4; i++) m_world.Frame();
        // Four frames add at most about 0.07 to 0.5, so only a value above the resting 128 is
        // demanded.
        Assert.True(area.Mesh!.Colors[4].A > 128);
        area.SceneObject.SetActive(false);
        area.SceneObject.SetActive(true);
        // No frame runs between the toggling and these checks, so both the colour and the mesh
        // must be restored by the change of activity itself.
        Assert.Equal(new Vector4(0, 1, 0, 0.5f), area.m_LegalColor);
        Assert.Equal(new Color(0, 255, 0, 128), area.Mesh!.Colors[4]);
        area.BlinkLegalArea();
        for (int i = 0; i < 60 && area.IsBlinking; i++) m_world.Frame();
        Assert.Equal(new Vector4(0, 1, 0, 0.5f), area.m_LegalColor);
    }
}
