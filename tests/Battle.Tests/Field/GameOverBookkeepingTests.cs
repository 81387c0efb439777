/*
 * Plays short battles on a FieldRig by placing flags and units, killing, damaging and playing
 * cards, then reads the knock-out and game-over reports from the rig's sink. A time-out often
 * serves only to get a final report out, whose dictionaries show what was recorded. In these tests
 * gameOverType is 1 after a flag's death, 2 after a time-out, 3 when cards are used up, 4 when a
 * player gives up and 5 for interim reports. Dictionaries are compared as text, so the order of
 * keys and cards counts.
 */
using BattleInterface;

namespace Battle.Tests.Field;

/// <summary>Card use, deaths, damage, knock-outs, the camp test and the final report's limits.</summary>
public class GameOverBookkeepingTests
{
    /// <summary>
    /// Keeps the two kinds in the order they were sent. Comparing the result with a single "ko"
    /// line therefore also proves that no game-over report was sent.
    /// </summary>
    private static List<string> Outcome(FieldRig rig) =>
        rig.Sink.Lines(logs: false).Where(l => l.StartsWith("ko") || l.StartsWith("gameover")).ToList();

    [Fact]
    public void FlagKilledByTheOtherCampGivesKOFlagDeadThenTheFinalReport()
    {
        var rig = new FieldRig();
        var journal = new List<string>();
        rig.Field.GetEventDispatcher().Subscribe(new EventLog(journal), (int)BattleEventType.FlagDead, EnEventSourceType.ENTITY, 0);
        var flag1 = rig.FlagOf(1, 1);
        var flag2 = rig.FlagOf(2, 2);
        // The killer is a plain soldier, not a flag: the winner in the KO report is the master of
        // whatever dealt the death, here 2.
        var soldier = rig.Unit(FieldRig.Soldier, 2, 2, fieldNo: 2);
        // This single frame start gives the report its curFrameNo of 1.
        rig.Field.OnFrameStart();

        rig.Die(flag1, soldier);

        var lines = rig.Sink.Lines(logs: false);
        int ko = lines.FindIndex(l => l.StartsWith("ko"));
        Assert.Equal("ko winner=2 loser=1 castle=1 auto=True", lines[ko]);
        Assert.Equal("FlagDead", Assert.Single(journal).Split(' ')[1]);
        var final = Assert.Single(rig.Sink.Of<GameOverReportContext>());
        Assert.Equal((2u, 2u, 1, 1, 1u), (final.Winner, final.WinnerCastleId, final.gameOverType, final.realOver, final.curFrameNo));
        Assert.Equal(32, final.md5!.Length);
        // Checks only the form of the digest, 32 uppercase hex digits. Its content is checked
        // against digests written out by hand in GameOverDigestTests.
        Assert.Matches("^[0-9A-F]{32}$", final.md5);
        // The KO report must precede the final one, so that a reader of the stream learns of the
        // fall before the end.
        Assert.True(ko < rig.Sink.Reports.IndexOf(final));
        Assert.True(rig.Field.IsFinished());
        Assert.Contains(rig.Sink.Lines(), l => l.EndsWith("GameOverComponent EntityDie master: 1 base: True monster id: 200 camp id: 1"));
        Assert.Contains(rig.Sink.Lines(), l => l.EndsWith("Success Fire GameOverReportContext! 战场ID=9cur frame= 1"));
    }

    [Fact]
    public void CampTestEndsOnlyWhenOneCampIsLeftAndTheLastFlagWins()
    {
        var rig = new FieldRig();
        var a1 = rig.FlagOf(1, 1, fieldNo: 11);
        var b = rig.FlagOf(2, 2, fieldNo: 12);
        var a2 = rig.FlagOf(3, 1, fieldNo: 13);
        rig.Die(a1, b);
        // Camp 1 still has the flag of master 3, so two camps remain and the battle goes on.
        Assert.Empty(rig.Sink.Of<GameOverReportContext>());
        Assert.Equal(new[] { "ko winner=2 loser=1 castle=11 auto=True" }, Outcome(rig));

        // Now camp 2 loses its only flag. Camp 1 is left with two, of masters 1 and 3, and the one
        // added last gives the winner: master 3, castle 13.
        var rig2 = new FieldRig();
        rig2.FlagOf(1, 1, fieldNo: 11);
        var lone = rig2.FlagOf(2, 2, fieldNo: 12);
        var last = rig2.FlagOf(3, 1, fieldNo: 13);
        rig2.Die(lone, last);
        var final = Assert.Single(rig2.Sink.Of<GameOverReportContext>());
        Assert.Equal((3u, 13u), (final.Winner, final.WinnerCastleId));
    }

    [Fact]
    public void FlagWithoutAFoundMurdererStillFalls()
    {
        var rig = new FieldRig();
        var f1 = rig.FlagOf(1, 1);
        rig.FlagOf(2, 2);
        // With no killer there is nobody to name as winner of the knock-out, so a log line takes
        // the place of the KO report. The flag is still removed, which leaves one camp and ends
        // the battle.
        rig.Die(f1, null);
        Assert.Empty(rig.Sink.Of<KOReportContext>());
        Assert.Contains(rig.Sink.Lines(), l => l.EndsWith("GameOverComponent EntityDie murderer is null"));
        Assert.Equal(2u, Assert.Single(rig.Sink.Of<GameOverReportContext>()).Winner);
    }

    [Fact]
    public void PlayerGameOverTakesOnlyThatPlayersFirstFlag()
    {
        var rig = new FieldRig();
        var first = rig.FlagOf(1, 1, fieldNo: 11);
        var second = rig.FlagOf(1, 1, fieldNo: 12);
        rig.FlagOf(2, 2, fieldNo: 13);
        // Taken after the flags are placed, as the count includes whatever has been sent so far.
        int logs = rig.Sink.Reports.Count;

        rig.PlayerGameOver(7);      // no flag: nothing at all
        Assert.Equal(logs, rig.Sink.Reports.Count);

        // Master 1 has two flags, and only the first placed, castle 11, falls. There is no killer,
        // so the KO has winner 0 and auto False.
        rig.PlayerGameOver(1);
        Assert.Equal(new[] { "ko winner=0 loser=1 castle=11 auto=False" }, Outcome(rig));
        Assert.Equal(EnEntityState.DEAD, first.GetEntityState());
        // The fallen flag is dead but stays registered, so a lookup by its SID must still return
        // the same object.
        Assert.Same(first, rig.Field.GetEntityManager().GetEntity(first.GetSID()));
        Assert.Equal(EnEntityState.ALIVE, second.GetEntityState());
        Assert.Contains(rig.Sink.Lines(), l => l.EndsWith("GameOverComponent OnPlayerGameOver master: 1 monster id: 200 camp id: 1"));

        // The second call takes castle 12, the last flag of camp 1. Only camp 2 is left, so now
        // the final report follows.
        rig.PlayerGameOver(1);
        var final = Assert.Single(rig.Sink.Of<GameOverReportContext>());
        Assert.Equal((2u, 13u, 4), (final.Winner, final.WinnerCastleId, final.gameOverType));
    }

    [Fact]
    public void CardsAndDeathsAreRecordedPerMasterAndCastle()
    {
        var rig = new FieldRig();
        rig.Scheme.AddCard(101, 1, 0);     // unit card
        rig.Scheme.AddCard(201, 2, 0);     // skill card: spent at once
        rig.FlagOf(1, 1);
        var enemy = rig.FlagOf(2, 2);
        var unit = rig.Unit(FieldRig.Soldier, 1, 1, fieldNo: 1, card: 101);
        var monster = rig.Unit(FieldRig.Soldier, 0, 1, fieldNo: 5);     // castle monster: no card, no master

        // PlayCard takes player, card and castle. The unit card 101 is recorded for its player at
        // once but for the castle only when its unit dies; skill card 201 goes under castle 4
        // straight away.
        rig.PlayCard(1, 101, 1);
        rig.PlayCard(1, 201, 4);
        rig.PlayCard(2, 999, 2);            // unknown card: recorded as played, then a log line
        rig.Die(unit, enemy);
        rig.Die(monster, enemy);
        rig.Field.OnBattleTimeOut();

        var final = Assert.Single(rig.Sink.Of<GameOverReportContext>());
        Assert.Equal("{1:101,201 2:999}", FieldRig.Map(final.dictUseCard));
        // Keyed by the dead unit's master, in order of death. The monster has neither master nor
        // card, so it is recorded as card 0 under key 0.
        Assert.Equal("{1:101 0:0}", FieldRig.Map(final.dictDieEntity));
        // Keyed by castle, in the order first written: 4 from the skill card, 1 from the dead
        // unit, 5 from the monster. Castle 2 is missing because the unknown card 999 is not spent.
        Assert.Equal("{4:201 1:101 5:0}", FieldRig.Map(final.dictAllEntity));
        // The key is the field's id, and the masters are listed in the order their flags were
        // placed.
        Assert.Equal("{9:1,2}", FieldRig.Map(final.dictAllMaster));
        Assert.Contains(rig.Sink.Lines(), l => l.EndsWith("GameOverComponent UseCard card is null"));
        Assert.Contains(rig.Sink.Lines(), l => l.EndsWith("GameOverComponent EntityDie master: 1 base: False monster id: 100 entity sid: 3"));
    }

    // An unloaded component's emptied lists go to the next components made: a later field records
    // its own cards and deaths only, whatever the closed one had under the same keys.
    [Fact]
    public void AFieldClosedBeforeLeavesNothingInTheNextOnesRecord()
    {
        var closed = new FieldRig();
        closed.Scheme.AddCard(101, 1, 0);
        closed.Scheme.AddCard(201, 2, 0);
        closed.FlagOf(1, 1);
        var enemy = closed.FlagOf(2, 2);
        // Six deaths under one master and castle put several entries in the lists that Close gives
        // back, so leftovers would be easy to see.
        for (int i = 0; i < 6; i++)
            closed.Die(closed.Unit(FieldRig.Soldier, 1, 1, fieldNo: 1, card: 101), enemy);
        closed.PlayCard(1, 101, 1);
        closed.PlayCard(1, 201, 4);
        closed.PlayCard(2, 201, 2);
        closed.Field.Close();

        var rig = new FieldRig();
        rig.Scheme.AddCard(102, 1, 0);
        rig.Scheme.AddCard(202, 2, 0);
        // Master 2 is placed first here, so the master list must read 2,1 and not the 1,2 of the
        // closed field.
        rig.FlagOf(2, 2);
        var flag = rig.FlagOf(1, 1);
        rig.Die(rig.Unit(FieldRig.Soldier, 2, 2, fieldNo: 3, card: 102), flag);
        rig.PlayCard(2, 202, 1);
        rig.Field.OnBattleTimeOut();

        // The new field uses keys 1 and 2 again with other card ids. A list handed over without
        // being emptied would show 101 or 201 beside 102 or 202.
        var final = Assert.Single(rig.Sink.Of<GameOverReportContext>());
        Assert.Equal("{2:202}", FieldRig.Map(final.dictUseCard));
        Assert.Equal("{2:102}", FieldRig.Map(final.dictDieEntity));
        Assert.Equal("{3:102 1:202}", FieldRig.Map(final.dictAllEntity));
        Assert.Equal("{9:2,1}", FieldRig.Map(final.dictAllMaster));
    }

    [Fact]
    public void SkillCardWithBornFlagOneIsNotSpent()
    {
        var (scheme, _) = SampleScheme.Load();
        var rig = new FieldRig();
        rig.FlagOf(1, 1, fieldNo: 3);
        // Swaps in the sample scheme after the flag is placed; from here on the cards are looked
        // up in that one.
        rig.Field.SetGameScheme(scheme);
        rig.PlayCard(1, 201, 3);    // Fireball
        rig.PlayCard(1, 202, 3);    // Rally, iBornFlag 1
        rig.Field.OnBattleTimeOut();
        var final = Assert.Single(rig.Sink.Of<GameOverReportContext>());
        Assert.Equal("{1:201,202}", FieldRig.Map(final.dictUseCard));
        // Both cards count as used by player 1, but only 201 is spent at castle 3. The born flag
        // of 202 keeps it out of this list.
        Assert.Equal("{3:201}", FieldRig.Map(final.dictAllEntity));
    }

    [Fact]
    public void DamageCountsOnlyWhileTheAttackersMasterOwnsAFlag()
    {
        var rig = new FieldRig();
        var f1 = rig.FlagOf(1, 1, fieldNo: 11);
        var f2 = rig.FlagOf(2, 2, fieldNo: 12);
        var f3 = rig.FlagOf(3, 3, fieldNo: 13);
        var stranger = rig.Unit(FieldRig.Soldier, 4, 4, fieldNo: 14);        // never had a flag
        // Has enough HP to outlive all the hits, so no death disturbs the count.
        var target = rig.Unit(FieldRig.Soldier, 9, 9, hp: 100_000, fieldNo: 19);
        var soldier1 = rig.Unit(FieldRig.Soldier, 1, 1, fieldNo: 15);
        rig.Damage(stranger, target, 5000);
        rig.Damage(soldier1, target, 300);
        rig.Damage(f2, target, 1000);
        rig.Damage(f3, target, 500);
        // Takes master 1's only flag. Camps 2 and 3 remain, so the battle is still running for the
        // hits that follow.
        rig.PlayerGameOver(1);
        rig.Damage(f1, target, 200);        // the fallen flag is DEAD: nothing dealt
        rig.Damage(soldier1, target, 800);  // its master owns no flag now: not counted
        rig.Field.OnBattleTimeOut();

        // Winner rules see only flag owners (2: 1000, 3: 500); maxDamager sees 1: 300 as well,
        // and would name 1 had the 800 counted, or 4 had the stranger's 5000.
        var final = Assert.Single(rig.Sink.Of<GameOverReportContext>());
        Assert.Equal((2u, 2u), (final.Winner, final.maxDamager));
        // Flag HP is equal, but the damage totals differ, so neither the winner nor maxDamager
        // needs a random draw.
        Assert.Equal(0, FieldRig.DrawsTaken(rig.Field.GetRandom(), 12345));
    }

    [Fact]
    public void PlayerCreatureCountNeverGoesBelowZeroAndCardUseUpEndsWhenItIsZero()
    {
        var rig = new FieldRig();
        rig.FlagOf(1, 1, hp: 900, fieldNo: 11);
        rig.FlagOf(2, 2, hp: 500, fieldNo: 12);
        var s1 = rig.Unit(FieldRig.Soldier, 1, 1, fieldNo: 21);
        var s2 = rig.Unit(FieldRig.Soldier, 2, 2, fieldNo: 22);
        // Four units are on the field, but the two flags do not count as player creatures.
        Assert.Equal(2, rig.GameOver.PlayerEntityNum);
        rig.Die(s1, s2);
        // The same unit dies three times, so the count goes 2, 1, 0 and must then stay at 0.
        rig.Die(s1, s2);
        rig.Die(s1, s2);
        Assert.Equal(0, rig.GameOver.PlayerEntityNum);

        var rig2 = new FieldRig();
        rig2.FlagOf(1, 1, hp: 900, fieldNo: 11);
        rig2.FlagOf(2, 2, hp: 500, fieldNo: 12);
        var alive = rig2.Unit(FieldRig.Soldier, 2, 2, fieldNo: 22);
        // Frame 1 says the cards are used up, but one soldier is alive, so frames 1 and 2 must
        // bring no final report.
        rig2.Frame(() => rig2.CardUseUp(true));
        rig2.Frame();
        Assert.Empty(rig2.Sink.Of<GameOverReportContext>());
        // The last creature dies in frame 3, which ends the battle in that same frame. Master 1
        // wins because its flag has 900 HP against 500.
        rig2.Frame(() => rig2.Die(alive, null));
        var final = Assert.Single(rig2.Sink.Of<GameOverReportContext>());
        Assert.Equal((1u, 3, 3u), (final.Winner, final.gameOverType, final.curFrameNo));
        // A repeated cards-used-up must not send a second report once the battle has ended this
        // way.
        rig2.Frame(() => rig2.CardUseUp(true));
        Assert.Single(rig2.Sink.Of<GameOverReportContext>());
    }

    // flags: "master/camp/hp/castle" each; script: T time-out, Gn player n's game over, U cards used
    // up, F one frame, F50 fifty frames; finals: "winner/castle/type" of each final report in order.
    // No flag differs in HP from the best by chance: no row draws.
    [Theory]
    [InlineData("every time-out fires a final report, and a later game over too",
        "1/1/300/11 2/2/500/12 3/2/400/13", "T T G1", "2/12/2 2/12/2 3/13/4", 0, true)]
    [InlineData("no flag left: time-out and cards used up do nothing",
        "1/1/1000/11", "G1 F F T U F F T", "", 0, false)]
    [InlineData("cards used up ends the battle once; a time-out after it ends it again",
        "1/1/300/11 2/2/500/12", "U F F T", "2/12/3 2/12/2", 0, true)]
    [InlineData("a finished battle sends no interim report",
        "1/1/300/11 2/2/500/12", "T F50", "2/12/2", 0, true)]
    [InlineData("a running one does, with the interim marks",
        "1/1/300/11 2/2/500/12", "F50", "2147483647/2147483647/5", 0, false)]
    public void FinalReportsAsTheRulesFireThem(string rule, string flags, string script, string finals, int draws, bool finished)
    {
        // Built without a seed argument; the 12345 used for counting draws below has to match the
        // seed the rig then takes.
        var rig = new FieldRig();
        foreach (var f in flags.Split(' '))
        {
            var p = f.Split('/');
            rig.FlagOf(uint.Parse(p[0]), uint.Parse(p[1]), int.Parse(p[2]), uint.Parse(p[3]));
        }
        foreach (var step in script.Split(' '))
        {
            switch (step[0])
            {
                case 'T': rig.Field.OnBattleTimeOut(); break;
                case 'G': rig.PlayerGameOver(uint.Parse(step[1..])); break;
                case 'U': rig.CardUseUp(true); break;
                case 'F':
                    // A bare F runs one frame, and a number after it is the count, so F50 reaches
                    // the first interim report.
                    for (int i = step.Length > 1 ? int.Parse(step[1..]) : 1; i > 0; i--) rig.Frame();
                    break;
            }
        }
        var reports = rig.Sink.Of<GameOverReportContext>()
            .Select(g => $"{g.Winner}/{g.WinnerCastleId}/{g.gameOverType}").ToList();
        // Interim reports are in this list too. In the first row both time-outs pick master 2, who
        // has the most HP at 500. G1 then leaves only camp 2, whose last flag is master 3's,
        // though it has just 400: "2/12/2 2/12/2 3/13/4".
        Assert.True(string.Join(" ", reports) == finals, rule + ": " + string.Join(" ", reports));
        Assert.Equal(draws, FieldRig.DrawsTaken(rig.Field.GetRandom(), 12345));
        // In the row with a single flag, its fall leaves no camp at all, which gives no winner, no
        // report and an unfinished battle.
        Assert.Equal(finished, rig.Field.IsFinished());
    }

    [Fact]
    public void ReportsCarryCopiesOfTheBookkeeping()
    {
        var rig = new FieldRig();
        rig.FlagOf(1, 1);
        rig.FlagOf(2, 2);
        rig.PlayCard(1, 50, 1);
        // The interim report comes at frame 50, and it has to be taken before the next cards are
        // played.
        for (int i = 0; i < 50; i++) rig.Frame();
        var interim = Assert.Single(rig.Sink.Of<GameOverReportContext>());
        // Card 51 extends a list the report already holds, and player 3 below adds a new key. The
        // first would show through a copy that shares its lists, the second through a shared
        // dictionary.
        rig.PlayCard(1, 51, 1);
        rig.PlayCard(3, 52, 1);
        Assert.Equal("{1:50}", FieldRig.Map(interim.dictUseCard));
        // Closing empties the component's lists for reuse, so the report must still be intact
        // afterwards.
        rig.Field.Close();
        Assert.Equal("{1:50}", FieldRig.Map(interim.dictUseCard));
        Assert.Equal("{9:1,2}", FieldRig.Map(interim.dictAllMaster));
    }
}
