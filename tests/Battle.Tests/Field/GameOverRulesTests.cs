/*
 * Checks who wins at a time-out, who is named maxDamager and how many random numbers that takes.
 * The winner is the field master if he holds a flag, else the flag with the most HP, else the flag
 * owner with the most damage, else a random flag. Random results are predicted by a second CRandom
 * with the same seed, which works only if the draws come in the same order and number as in the
 * battle. Interim reports work out maxDamager as well, so they can use up draws too.
 */
using BattleInterface;
using EntityService;

namespace Battle.Tests.Field;

/// <summary>The winner rules at time-out and the <c>maxDamager</c> value, with their random draws.</summary>
public class GameOverRulesTests
{
    /// <summary>
    /// Negative because 0 is a real expected value: in one row master 0 is the maxDamager.
    /// </summary>
    private const int Random = -1;

    // flags: "master/camp/hp" each; damage: "master:amount" each (dealt by that master's first flag);
    // lost: masters who give up before the time-out; winner and maxDamager: a master or Random.
    public static TheoryData<string, uint, string, string, string, int, int, int> Rules => new()
    {
        { "field master holds a flag: he wins with the lowest HP", 1, "1/1/100 2/2/500", "2:900", "", 1, 2, 0 },
        { "highest flag HP wins, whatever the damage", 0, "1/1/300 2/2/500", "1:900", "", 2, 2, 0 },
        { "first flag of equal highest HP", 0, "1/1/300 2/2/500 3/3/500", "", "", 2, 2, 0 },
        { "equal HP: most damage by a flag owner", 0, "1/1/500 2/2/500", "1:400 2:900", "", 2, 2, 0 },
        { "equal HP: first of equal top damage", 0, "1/1/500 2/2/500 3/3/500", "1:400 2:900 3:900", "", 2, 2, 0 },
        { "equal HP and equal damage: random flag", 0, "1/1/500 2/2/500", "1:400 2:400", "", Random, Random, 2 },
        { "equal HP and no damage: random flag", 0, "1/1/500 2/2/500 3/3/500", "", "", Random, Random, 2 },
        { "damage of a master who lost his flag counts for maxDamager only", 0, "1/1/500 2/2/500 3/3/500",
            "1:100 3:700", "3", Random, 3, 1 },
        { "top damage by master 0 does not win; maxDamager takes it", 50, "0/1/500 2/2/500", "0:900 2:400", "",
            Random, 0, 1 },
        { "unequal HP but none above 0: damage decides", 0, "1/1/0 2/2/-5", "1:10 2:20", "", 2, 2, 0 },
        { "a single damage entry is all the same", 0, "1/1/500 2/2/500", "2:900", "", Random, Random, 2 },
    };

    /// <summary>
    /// maxDamager also looks at HP first, so it can differ from the winner: the field master wins
    /// with 100 HP while maxDamager is 2 with 500. Where master 3 gave up after dealing 700, only
    /// master 1's 100 is left among flag owners. A single entry decides nothing, so the winner is
    /// drawn, but maxDamager is still 3: one draw in all.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rules))]
    public void TimeOutWinnerAndDraws(string rule, uint fieldMaster, string flags, string damage, string lost,
        int winner, int maxDamager, int draws)
    {
        foreach (int seed in new[] { 1, 77, 4096 })
        {
            var rig = new FieldRig(fieldMaster, seed);
            var flagList = new List<IEntity>();
            foreach (var f in flags.Split(' '))
            {
                var p = f.Split('/');
                flagList.Add(rig.FlagOf(uint.Parse(p[0]), uint.Parse(p[1]), int.Parse(p[2])));
            }
            // A target that is no flag and outlives every hit, so dealing damage changes neither
            // the flags' HP nor the camps left.
            var dummy = rig.Unit(FieldRig.Soldier, 99, 99, hp: 1_000_000, fieldNo: 99);
            foreach (var d in damage.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var p = d.Split(':');
                rig.Damage(flagList.First(x => x.GetMasterID() == uint.Parse(p[0])), dummy, int.Parse(p[1]));
            }
            // Comes after the damage, because a fallen flag deals none.
            foreach (var m in lost.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                rig.PlayerGameOver(uint.Parse(m));
                // Keeps this list in step with the battle's own flags. The drawn number is an
                // index, so a stale entry would point at the wrong master.
                flagList.RemoveAll(x => x.GetMasterID() == uint.Parse(m));
            }
            // At least two camps must be left after the losses, or the battle would end before the
            // time-out.
            Assert.Empty(rig.Sink.Of<GameOverReportContext>());

            rig.Field.OnBattleTimeOut();

            var reference = new CRandom(seed);
            // The winner is drawn before maxDamager. When the winner is fixed by a rule,
            // maxDamager gets the first number of the sequence instead.
            uint expectedWinner = winner == Random
                ? flagList[reference.GetRandNum(0, flagList.Count)].GetMasterID() : (uint)winner;
            uint expectedDamager = maxDamager == Random
                ? flagList[reference.GetRandNum(0, flagList.Count)].GetMasterID() : (uint)maxDamager;
            var report = Assert.Single(rig.Sink.Of<GameOverReportContext>());
            Assert.True(expectedWinner == report.Winner, $"{rule} (seed {seed}): winner {report.Winner}");
            Assert.True(expectedDamager == report.maxDamager, $"{rule} (seed {seed}): maxDamager {report.maxDamager}");
            Assert.Equal(2, report.gameOverType);
            Assert.Equal(1, report.realOver);
            // Catches a draw that is made but has no effect on the result, which would shift later
            // random numbers.
            Assert.True(draws == FieldRig.DrawsTaken(rig.Field.GetRandom(), seed), $"{rule}: draws");
            Assert.True(rig.Field.IsFinished());
        }
    }

    [Fact]
    public void RandomRulesPickDifferentFlagsForDifferentSeeds()
    {
        var winners = new HashSet<uint>();
        for (int seed = 1; seed <= 40; seed++)
        {
            var rig = new FieldRig(0, seed);
            rig.FlagOf(1, 1, 500);
            rig.FlagOf(2, 2, 500);
            rig.FlagOf(3, 3, 500);
            rig.Field.OnBattleTimeOut();
            winners.Add(Assert.Single(rig.Sink.Of<GameOverReportContext>()).Winner);
        }
        // The seeds are fixed, so the outcome is the same on every run; over the 40 battles each
        // of the three flags must win at least once.
        Assert.Equal(new uint[] { 1, 2, 3 }, winners.Order());
    }

    // Interim reports: frame 50, 100 ...; each takes maxDamager's draw when HP and damage are all equal,
    // none when the flags' HP differ.
    [Theory]
    [InlineData(500, 500, 120, 2, 2)]
    [InlineData(500, 300, 120, 2, 0)]
    [InlineData(500, 500, 49, 0, 0)]
    [InlineData(500, 500, 50, 1, 1)]
    public void InterimReportsEveryFiftiethFrame(int hp1, int hp2, int frames, int reports, int draws)
    {
        var rig = new FieldRig(0, 5);
        rig.FlagOf(1, 1, hp1);
        rig.FlagOf(2, 2, hp2);
        // The battle is never ended, so only interim reports can appear: 120 frames give those of
        // frames 50 and 100, while 49 frames give none.
        for (int i = 0; i < frames; i++) rig.Frame();

        var interim = rig.Sink.Of<GameOverReportContext>().ToList();
        Assert.Equal(reports, interim.Count);
        for (int i = 0; i < interim.Count; i++)
        {
            var r = interim[i];
            Assert.Equal((uint)(50 * (i + 1)), r.curFrameNo);
            // An interim report carries the plain text "1" in place of a digest.
            Assert.Equal("1", r.md5);
            Assert.Equal(0, r.realOver);
            Assert.Equal(5, r.gameOverType);
            Assert.Equal(0x7FFFFFFFu, r.Winner);
            Assert.Equal(0x7FFFFFFFu, r.WinnerCastleId);
            Assert.Equal(FieldRig.FieldId, r.FieldID);
            Assert.Equal("{9:1,2}", FieldRig.Map(r.dictAllMaster));
            // With 500 against 300 HP the first flag is maxDamager without a draw. With equal HP
            // and no damage each report draws once, so two reports take two numbers.
            if (hp1 != hp2) Assert.Equal(1u, r.maxDamager);
        }
        Assert.Equal(draws, FieldRig.DrawsTaken(rig.Field.GetRandom(), 5));
        Assert.False(rig.Field.IsFinished());
    }
}
