using System.Security.Cryptography;
using System.Text;
using BattleInterface;
using BattleLogic;
using Zorv.Game;

namespace Game.Tests;

/// <summary>
/// The benchmark battles (bench/Battles: the sample content with about 50, 200 and 1000 units on the
/// field at once) give the report stream they gave when they were recorded. The streams are large,
/// so the golden files hold their report count and SHA-256; speed work on the battle must leave
/// them as they are.
/// </summary>
[Collection(SampleBattleTests.Battles)]
public class BenchBattleTests
{
    // With the field's log reports off a battle fires no log line and every other report as before.
    [Theory]
    [InlineData(50, true)]
    [InlineData(200, true)]
    [InlineData(1000, true)]
    [InlineData(200, false)]
    public void A_bench_battle_gives_its_golden_report_stream(int units, bool logReportsOn)
    {
        string name = $"bench_battle_{units}";
        string path = Path.Combine(SampleBattleTests.RepoFolder(), "bench", "Battles", name + ".json");
        SampleBattleFile file = SampleBattleFile.Load(path);
        var (final, kinds) = SampleBattleTests.RunDirectly(file, SampleBattleTests.s_content.Value, out List<string> stream,
            out int logReports, logReportsOn);
        Assert.True(logReportsOn ? logReports > 0 : logReports == 0, $"{logReports} log reports");

        // The file is worth its name only when the units it plays are on the field together.
        Assert.True(kinds.GetValueOrDefault("EntityCreate") >= units, $"{kinds.GetValueOrDefault("EntityCreate")} units created");
        Assert.Equal(1, final.realOver);

        string text = string.Join("\n", stream) + "\n";
        string actual = $"reports {stream.Count} sha256 {Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text)))}\n";
        string golden = Path.Combine(SampleBattleTests.RepoFolder(), "tests", "Game.Tests", "Golden", name + ".sha256.txt");
        string expected = File.Exists(golden) ? File.ReadAllText(golden).Replace("\r\n", "\n") : "";
        if (actual != expected)
        {
            File.WriteAllText(Path.Combine(Path.GetTempPath(), name + ".txt"), text);
            File.WriteAllText(Path.Combine(Path.GetTempPath(), name + ".sha256.txt"), actual);
            Assert.Fail($"{name}: {actual.Trim()}, golden {expected.Trim()}; this run's stream is in {Path.GetTempPath()}{name}.txt");
        }
    }
}
