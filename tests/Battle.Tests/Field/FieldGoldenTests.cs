using BattleInterface;
using BattleLogic;

namespace Battle.Tests.Field;

/// <summary>
/// A headless battle on the sample data set driven frame by frame through frame commands: two
/// players join with their castle garrisons, play unit and skill cards (one on a blocked tile, so
/// the free-position search draws), run past two interim reports and time out. The report stream
/// matches the stored golden stream, and the same commands give the same stream and digest on
/// every run.
/// </summary>
[Collection(Battle.Tests.PathPlanning.PathPlanningCollection.Name)]
public class FieldGoldenTests
{
    private const string GoldenFile = "field_timeout.txt";

    private static UseCardContext Card(uint card, uint master, uint camp, uint fieldNo, int x, int y) =>
        new() { CardID = card, MasterID = master, CampID = camp, FieldNo = fieldNo, Position = new Vector2(x, y) };

    private static IFrameCommandContext[] Commands(uint frame) => frame switch
    {
        1 => new IFrameCommandContext[]
        {
            new AddPlayerContext { FieldNo = 1, PlayerID = 1001, CampID = 1, TroopID = 1, IsCreateEntity = true },
            new AddPlayerContext { FieldNo = 2, PlayerID = 1002, CampID = 2, TroopID = 2, IsCreateEntity = true },
        },
        10 => new IFrameCommandContext[] { Card(101, 1001, 1, 1, 2000, 2000) },
        12 => new IFrameCommandContext[] { Card(201, 1002, 2, 2, 2000, 2000), Card(202, 1002, 2, 2, 4000, 2000) },
        // The played tile is blocked: the archers go to the nearest free tiles.
        20 => new IFrameCommandContext[] { Card(102, 1002, 2, 2, 4050, 2050) },
        30 => new IFrameCommandContext[] { new CardUseUpContext { bCardUseUp = true } },
        120 => new IFrameCommandContext[] { new BattleTimeOutContext { FieldID = 21 } },
        121 => new IFrameCommandContext[] { new BattleTimeOutContext { FieldID = 21 } },
        _ => Array.Empty<IFrameCommandContext>(),
    };

    private static (List<string> Stream, string Digest) Run(int seed) =>
        Run(seed, new CBattleModule(new TestServices { NoComponents = true, RealCommands = true }), 122, all: false);

    private static (List<string> Stream, string Digest) Run(int seed, CBattleModule module, uint frames, bool all)
    {
        module.SetGameScheme(SampleScheme.Load().Scheme);
        var block = new CMapBlock();
        Assert.True(block.Init(60, 40));
        block.SetBlocked(40, 20, true);
        module.AddMapBlock(block, 1);
        var sink = new RecordingSink();
        var field = module.CreateBattleField(5, 1, 21, 1, seed, 0, sink)!;
        Assert.NotNull(field);

        var busy = new HashSet<uint> { 50, 100, 122 };
        for (uint frame = 1; frame <= frames; frame++)
        {
            field.OnFrameStart();
            var commands = Commands(frame);
            if (commands.Length > 0) busy.Add(frame);
            foreach (var command in commands) field.OnCommand(unchecked((int)frame), command);
            field.OnUpdate();
            field.OnFrameEnd();
        }
        field.Close();

        // Frame markers of the frames where something happens; the game-over component's own log lines.
        var stream = sink.Reports
            .Where(r => all || r is not LogReportContext l
                || l.Content!.Contains("] GameOverComponent") || l.Content.Contains("] Success Fire"))
            .Where(r => all || r switch
            {
                FrameStartReportContext s => busy.Contains(s.uiFrameNum),
                FrameEndReportContext e => busy.Contains(e.uiFrameNum),
                _ => true,
            })
            .Select(FieldRig.Describe)
            .ToList();
        stream.Add("draws " + FieldRig.DrawsTaken(field.GetRandom(), seed));
        // Each time-out ends the battle again: one digest per final report.
        var finals = sink.Reports.OfType<GameOverReportContext>().Where(g => g.realOver == 1).Select(g => g.md5);
        return (stream, string.Join(" ", finals));
    }

    private static string GoldenPath()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Zorv.slnx")))
                return Path.Combine(dir.FullName, "tests", "Battle.Tests", "Field", "Golden", GoldenFile);
        }
        throw new InvalidOperationException("no Zorv.slnx above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void TimeOutBattleMatchesTheGoldenStream()
    {
        var (stream, digest) = Run(20241);
        string actual = string.Join("\n", stream) + "\n";
        string expected = File.ReadAllText(GoldenPath()).Replace("\r\n", "\n");
        if (actual != expected)
        {
            string dump = Path.Combine(Path.GetTempPath(), GoldenFile);
            File.WriteAllText(dump, actual);
            Assert.Fail("report stream differs from the golden stream; this run's stream is in " + dump);
        }
        // use 1001: 101, 1002: 201 202 102 | no deaths | castle 2: 201 (the spent skill card) | winner 1002, castle 2:
        // MD5 of "10011011002201202102220110022". The second time-out draws its winner again (flags of equal HP, no damage) and the draw names 1002 again.
        Assert.Equal("E96677C64EC16A94FF26EB6DBA8DE116 E96677C64EC16A94FF26EB6DBA8DE116", digest);
    }

    [Fact]
    public void SameScriptGivesTheSameStreamAndDigestEveryRun()
    {
        foreach (int seed in new[] { 20241, 3 })
        {
            var first = Run(seed);
            var second = Run(seed);
            Assert.Equal(first.Stream, second.Stream);
            Assert.Equal(first.Digest, second.Digest);
        }
    }

    [Fact]
    public void RealFieldGivesTheSameStreamAndDigestEveryRun()
    {
        // Every service real: AI trees of the sample content, skills, damage, the four components.
        (List<string>, string) RealRun()
        {
            var module = new CBattleModule(CBattleFieldServices.Instance);
            module.SetFileManager(Battle.Tests.AI.MemoryFileManager.WithSampleTrees());
            return Run(20241, module, 160, all: true);
        }

        var first = RealRun();
        var second = RealRun();
        Assert.Equal(first.Item1, second.Item1);
        Assert.Equal(first.Item2, second.Item2);
    }
}
