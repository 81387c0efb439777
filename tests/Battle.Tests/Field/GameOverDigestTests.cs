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
}
