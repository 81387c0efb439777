using BattleInterface;
using BattleLogic;

namespace Battle.Tests.Field;

/// <summary>
/// A headless battle on the sample data set driven frame by frame: two players join with their
/// castle garrisons, the battle runs past two interim reports and times out. The report stream
/// matches the stored golden stream, and the same script gives the same stream and digest every run.
/// </summary>
public class FieldGoldenTests
{
    private const string GoldenFile = "field_timeout.txt";

    // The garrison of a joining player, placed as the add-player command places it.
    private static void AddPlayer(IBattleField field, uint fieldNo, uint player, uint camp, int troop)
    {
        var troops = field.GetGameScheme()!.CastleTroops_0(troop)!;
        field.GetCastleMonsterCfg(out var placements);
        foreach (var m in placements[troops.groupid])
        {
            var record = new CreateEntityContext
            {
                EntityID = (uint)m.monsterid, Position = new Vector2(m.posX, m.posY), Angle = (uint)m.angle,
                CampID = camp, MasterID = player, FieldNo = fieldNo,
            };
            Assert.NotNull(field.GetEntityManager().CreateEntity(record));
        }
    }

    private static (List<string> Stream, string Digest) Run(int seed)
    {
        var module = new CBattleModule(new TestServices { NoComponents = true });
        module.SetGameScheme(SampleScheme.Load().Scheme);
        var block = new CMapBlock();
        Assert.True(block.Init(60, 40));
        module.AddMapBlock(block, 1);
        var sink = new RecordingSink();
        var field = module.CreateBattleField(5, 1, 21, 1, seed, 0, sink)!;
        Assert.NotNull(field);

        for (uint frame = 1; frame <= 122; frame++)
        {
            field.OnFrameStart();
            if (frame == 1)
            {
                AddPlayer(field, 1, 1001, 1, 1);
                AddPlayer(field, 2, 1002, 2, 2);
            }
            if (frame == 120 || frame == 121) field.OnBattleTimeOut();
            field.OnUpdate();
            field.OnFrameEnd();
        }
        field.Close();

        // Frame markers of the frames where something happens; the game-over component's own log lines.
        var frames = new HashSet<string> { "1", "50", "100", "120", "121", "122" };
        var stream = sink.Reports
            .Where(r => r is not LogReportContext l
                || l.Content!.Contains("] GameOverComponent") || l.Content.Contains("] Success Fire"))
            .Where(r => r switch
            {
                FrameStartReportContext s => frames.Contains(s.uiFrameNum.ToString()),
                FrameEndReportContext e => frames.Contains(e.uiFrameNum.ToString()),
                _ => true,
            })
            .Select(FieldRig.Describe)
            .ToList();
        // Two interim reports and the final one, each drawing for maxDamager, and the winner's draw.
        stream.Add("draws " + FieldRig.DrawsTaken(field.GetRandom(), seed));
        var final = sink.Reports.OfType<GameOverReportContext>().Single(g => g.realOver == 1);
        return (stream, final.md5!);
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
        // No card played and no unit lost: the digest text is only the winner 1001 and his castle 1.
        Assert.Equal(Convert.ToHexString(System.Security.Cryptography.MD5.HashData("10011"u8.ToArray())), digest);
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
}
