using AIService;
using Battle.Tests.Field;
using BattleInterface;
using BattleLogic;

namespace Battle.Tests.AI;

/// <summary>
/// The sample battle on the real field with every real service, driven only by frame commands:
/// two players join with their garrisons and play unit cards; the sample trees make the units
/// fight it out until a camp falls.
/// </summary>
public class SampleBattleTests
{
    private const int MaxFrames = 6000;

    private static UseCardContext Card(uint card, uint master, uint camp, int x, int y) =>
        new() { CardID = card, MasterID = master, CampID = camp, FieldNo = camp, Position = new Vector2(x, y) };

    // The west player sends a wave every 60 frames until frame 1210; the east player defends
    // with two early waves.
    private static IFrameCommandContext[] Commands(uint frame)
    {
        if (frame == 1)
            return new IFrameCommandContext[]
            {
                new AddPlayerContext { FieldNo = 1, PlayerID = 1001, CampID = 1, TroopID = 1, IsCreateEntity = true },
                new AddPlayerContext { FieldNo = 2, PlayerID = 1002, CampID = 2, TroopID = 2, IsCreateEntity = true },
            };
        var list = new List<IFrameCommandContext>();
        if (frame % 60 == 10 && frame <= 1210)
        {
            int wave = (int)(frame / 60);
            list.Add(Card(101, 1001, 1, 1400, 2000));
            list.Add(Card(wave % 2 == 0 ? 102u : 103u, 1001, 1, 1300, 1800 + 100 * (wave % 5)));
            if (wave % 4 == 1) list.Add(Card(105, 1001, 1, 1500, 2100));
        }
        if (frame is 20 or 200) list.Add(Card(101, 1002, 2, 4600, 2000));
        if (frame is 50) list.Add(Card(102, 1002, 2, 4700, 1800));
        return list.ToArray();
    }

    internal static CMapBlock SampleBlock()
    {
        string path = Path.Combine(MemoryFileManager.ContentDir(), "..", "..", "maps", "sample_battle.txt");
        var rows = File.ReadAllLines(path).Where(l => l.Length > 0 && l[0] != ';').ToList();
        var block = new CMapBlock();
        Assert.True(block.Init(rows[0].Length, rows.Count));
        for (int r = 0; r < rows.Count; r++)
            for (int x = 0; x < rows[r].Length; x++)
                if (rows[r][x] is '#' or '~') block.SetBlocked(x, rows.Count - 1 - r, true);
        return block;
    }

    private static (List<string> Stream, GameOverReportContext Final) Run(int seed)
    {
        var module = new CBattleModule(CBattleFieldServices.Instance);
        module.SetGameScheme(SampleScheme.Load().Scheme);
        module.SetFileManager(MemoryFileManager.WithSampleTrees());
        module.AddMapBlock(SampleBlock(), 1);
        var sink = new RecordingSink();
        // Path planning keeps one grid per field id for the whole process: an id no other test uses.
        var field = module.CreateBattleField(5, 1, 1717, 1, seed, 0, sink);
        Assert.NotNull(field);
        for (uint frame = 1; frame <= MaxFrames && !sink.Of<GameOverReportContext>().Any(g => g.realOver == 1); frame++)
        {
            field!.OnFrameStart();
            foreach (var command in Commands(frame)) field.OnCommand(unchecked((int)frame), command);
            field.OnUpdate();
            field.OnFrameEnd();
        }
        field!.Close();
        var errors = sink.Of<LogReportContext>().Where(l => l.Level == 2).Select(l => l.Content).ToList();
        Assert.True(errors.Count == 0, string.Join("\n", errors.Take(20)));
        // Log lines carry the wall clock; everything else is the battle.
        var stream = sink.Reports.Where(r => r is not LogReportContext).Select(FieldRig.Describe).ToList();
        var final = sink.Of<GameOverReportContext>().SingleOrDefault(g => g.realOver == 1);
        Assert.True(final != null, "no final game-over within " + MaxFrames + " frames; " + Summary(sink));
        return (stream, final!);
    }

    private static string Summary(RecordingSink sink) =>
        string.Join(", ", sink.Reports.Where(r => r is not LogReportContext).GroupBy(r => r.GetType().Name)
            .OrderBy(g => g.Key, StringComparer.Ordinal).Select(g => g.Key + " " + g.Count()));

    [Fact]
    public void The_sample_battle_is_fought_to_a_winner_the_same_way_every_run()
    {
        var first = Run(20161226);
        var second = Run(20161226);
        // The east banner falls (frame 559 with this seed and these trees).
        Assert.Equal(GameOverComponent.GAME_OVER_FLAG_DEAD, first.Final.gameOverType);
        Assert.Equal((1001u, 1u), (first.Final.Winner, first.Final.WinnerCastleId)); // the attacker's waves win
        Assert.Equal(first.Stream, second.Stream);
        Assert.Equal(first.Final.md5, second.Final.md5);
        Assert.Equal(first.Final.curFrameNo, second.Final.curFrameNo);
    }

    // The tree's shortcuts past the interfaces (to the battle's own sealed classes) read what the
    // interface calls read, on every unit of the real field as the battle goes on: alive, dying
    // and dead units, buildings, units leaving the map; known, unknown and no serials; every skill.
    [Fact]
    public void The_sealed_shortcuts_read_what_the_interfaces_read()
    {
        var module = new CBattleModule(CBattleFieldServices.Instance);
        module.SetGameScheme(SampleScheme.Load().Scheme);
        module.SetFileManager(MemoryFileManager.WithSampleTrees());
        module.AddMapBlock(SampleBlock(), 1);
        var sink = new RecordingSink();
        var field = module.CreateBattleField(6, 1, 1717, 1, 20161226, 0, sink)!;
        var all = new List<IEntity>();
        var seen = new HashSet<uint>();
        int checkedUnits = 0;
        for (uint frame = 1; frame <= 700; frame++)
        {
            field.OnFrameStart();
            foreach (var command in Commands(frame)) field.OnCommand(unchecked((int)frame), command);
            field.OnUpdate();
            field.OnFrameEnd();
            if (frame % 25 != 0) continue;
            Assert.Equal(field.GetCurFrameNo(), Sealed.FrameOf(field));
            all.Clear();
            field.GetEntityManager().GetAllEntity(all);
            foreach (var e in all)
            {
                seen.Add(e.GetSID());
                Assert.Same(e.GetBattleField(), Sealed.FieldOf(e));
                Assert.Equal(e.GetEntityState(), Sealed.StateOf(e));
                Assert.Equal(e.IsFilter(), Sealed.FilteredOf(e));
                Assert.Equal(e.GetSID(), Sealed.SidOf(e));
                for (int p = 0; p < (int)ENTITYPROP.prop_max; p++)
                    Assert.Equal(e.GetPropValue(p), Sealed.PropOf(e, p));
                for (int part = 0; part < 8; part++)
                    Assert.Same(e.GetPart(part), Sealed.PartOf(e, part));
                Assert.Same(e.GetMapUnit(), Sealed.MapUnitOf(e));
                var unit = e.GetMapUnit();
                if (unit != null)
                {
                    Assert.Equal(unit.GetPosition(), Sealed.PositionOf(unit));
                    Assert.Same(unit.GetBattleMap(), Sealed.MapOf(unit));
                }
                checkedUnits++;
            }
            foreach (uint sid in seen.Append(0u).Append(999999u))
                Assert.Same(ExternalHelper.GetEntity(field, sid), Sealed.EntityOf(field, sid));
            foreach (uint skill in new uint[] { 0, 1, 10001, 10002, 10003, 10004, 10005, 20001, 30001, 30002, 30003, 99999 })
                Assert.Same(field.GetSkillManager().getSkill(skill), Sealed.SkillOf(field, skill));
        }
        field.Close();
        // Units came and went: some were read dead or gone.
        Assert.True(checkedUnits > 500 && seen.Count > all.Count, checkedUnits + " " + seen.Count + " " + all.Count);
    }
}
