using System.Security.Cryptography;
using System.Text;
using BattleInterface;

namespace Battle.Tests.Field;

/// <summary>The final report's digest against an MD5 of the digest text written out by hand.</summary>
public class GameOverDigestTests
{
    private static string Md5(string text) => Convert.ToHexString(MD5.HashData(Encoding.ASCII.GetBytes(text)));

    [Fact]
    public void PlayerGameOverDigest()
    {
        // Master 7 plays cards 11 and 12 at castle 3 and loses the unit of card 11 there; master 8 gives up.
        var rig = new FieldRig();
        rig.FlagOf(7, 1, fieldNo: 3);
        rig.FlagOf(8, 2, fieldNo: 4);
        var unit = rig.Unit(FieldRig.Soldier, 7, 1, fieldNo: 3, card: 11);
        var killer = rig.Unit(FieldRig.Soldier, 8, 2, fieldNo: 5, card: 40);     // not of the castle that falls
        rig.Frame(() =>
        {
            rig.PlayCard(7, 11, 3);
            rig.PlayCard(7, 12, 3);
            rig.Die(unit, killer);
            rig.PlayerGameOver(8);
        });

        var final = Assert.Single(rig.Sink.Of<GameOverReportContext>());
        Assert.Equal((7u, 3u, 4), (final.Winner, final.WinnerCastleId, final.gameOverType));
        // use 7: 11 12 | die 7: 11 | castle 3: 11 | winner 7, castle 3
        Assert.Equal(Md5("7111271131173"), final.md5);
    }

    [Fact]
    public void FlagDeathDigestWritesLargeMastersUnsigned()
    {
        var rig = new FieldRig();
        rig.Scheme.AddCard(201, 2, 0);      // a skill card, spent at its castle when played
        var big = rig.FlagOf(4294967295, 1, fieldNo: 3);
        var other = rig.FlagOf(2, 2, fieldNo: 4);
        rig.Frame(() =>
        {
            rig.PlayCard(4294967295, 201, 3);
            rig.Die(other, big);
        });

        var final = Assert.Single(rig.Sink.Of<GameOverReportContext>());
        Assert.Equal("ko winner=4294967295 loser=2 castle=4 auto=True", FieldRig.Describe(rig.Sink.Of<KOReportContext>().Single()));
        // use 4294967295: 201 | die 2: 0 | castle 3: 201, castle 4: 0 | winner 4294967295, castle 3
        Assert.Equal(Md5("4294967295201" + "20" + "320140" + "42949672953"), final.md5);
        Assert.Equal(1, final.gameOverType);
    }

    // A castle's flag falls: its units die with it, reported but with no death event, so neither
    // their card ids nor a second flag of the castle reach the bookkeeping. finals: the digest text
    // of the final report, or "" when the battle goes on.
    [Theory]
    [InlineData("one flag per castle", 1, "1055206610010202")]
    [InlineData("a second flag of the fallen castle stays in the flag list", 2, "")]
    public void FlagDeathLeavesTheCastlesUnitsOutOfTheDigest(string rule, int flagsOfCastle1, string digestText)
    {
        var rig = new FieldRig();
        rig.Scheme.AddCard(55, 1, 0);
        rig.Scheme.AddCard(66, 1, 0);
        var flag = rig.FlagOf(10, 1, fieldNo: 1);
        var second = flagsOfCastle1 > 1 ? rig.FlagOf(10, 1, fieldNo: 1) : null;
        rig.FlagOf(20, 2, fieldNo: 2);
        var unit = rig.Unit(FieldRig.Soldier, 10, 1, fieldNo: 1, card: 55);
        var killer = rig.Unit(FieldRig.Soldier, 20, 2, fieldNo: 2, card: 66);
        var deaths = new List<string>();
        rig.Field.GetEventDispatcher().Subscribe(new EventLog(deaths), (int)BattleEventType.EntityDie, EnEventSourceType.ENTITY, 0);
        rig.Frame(() =>
        {
            rig.PlayCard(10, 55, 1);
            rig.PlayCard(20, 66, 2);
            rig.Die(flag, killer);
        });

        // Only the flag's own death is an event; the castle's units are reported dead in registry order.
        Assert.Single(deaths);
        var died = rig.Sink.Of<EntityDieReportContext>().Select(d => (d.Sid, d.MurdererSid)).ToList();
        var expected = new List<(uint, uint)>();
        if (second != null) expected.Add((second.GetSID(), killer.GetSID()));
        expected.Add((unit.GetSID(), killer.GetSID()));
        Assert.Equal(expected, died);
        Assert.Equal(EnEntityState.DEAD, unit.GetEntityState());
        Assert.Equal(2, rig.GameOver.PlayerEntityNum);

        var final = rig.Sink.Of<GameOverReportContext>().Where(g => g.realOver == 1).ToList();
        if (digestText.Length == 0)
        {
            Assert.True(final.Count == 0, rule);
            Assert.False(rig.Field.IsFinished());
            return;
        }
        var report = Assert.Single(final);
        Assert.Equal((20u, 2u, 1), (report.Winner, report.WinnerCastleId, report.gameOverType));
        Assert.Equal(Md5(digestText), report.md5);
    }
}
