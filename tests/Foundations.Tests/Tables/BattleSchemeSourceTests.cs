/*
 * Checks how BattleSchemeSource turns JSON files into table rows. Parse is fed small texts for one
 * table at a time and must either return typed rows or fail with a FormatException that says where
 * and why; Read is given a folder and must find a file for each table.
 */
using System.Text;
using ContentWriter;

namespace Foundations.Tests.Tables;

public class BattleSchemeSourceTests
{
    /// <summary>
    /// Rows and array elements are counted from 0, so "row 1" is the second object and
    /// arrGoodsNum[1] the second value. The full message is compared, with the file name passed to
    /// Parse in front, so rewording a message breaks these cases.
    /// </summary>
    [Theory]
    [InlineData("[ { \"iRewardStage\": 1, \"iRewardStagee\": 2 } ]", "row 0: cfg_Achievements has no field iRewardStagee")]
    [InlineData("[ { \"iRewardStage\": 1, \"iRewardStage\": 2 } ]", "row 0: iRewardStage is given twice")]
    [InlineData("[ {}, { \"iRewardStage\": 2.5 } ]", "row 1, iRewardStage: 2.5 is not a 32-bit integer")]
    [InlineData("[ { \"iRewardStage\": 3000000000 } ]", "row 0, iRewardStage: 3000000000 is not a 32-bit integer")]
    [InlineData("[ { \"arrGoodsID\": [1, 2] } ]", "row 0, arrGoodsID: a fixed array needs exactly 3 values, not 2")]
    [InlineData("[ { \"arrGoodsNum\": [1, \"2\", 3] } ]", "row 0, arrGoodsNum[1]: \"2\" is not a 32-bit integer")]
    [InlineData("{ \"iRewardStage\": 1 }", "the file must hold an array of rows")]
    [InlineData("[ 5 ]", "row 0: a row must be an object")]
    public void BadRowsAreRejectedWithWhereAndWhy(string json, string message)
    {
        var e = Assert.Throws<FormatException>(() => BattleSchemeSource.Parse(cfg_Achievements.Table, Encoding.UTF8.GetBytes(json), "a.json"));
        Assert.Equal("a.json: " + message, e.Message);
    }

    [Fact]
    public void UnsignedTextAndListFieldsConvertAndUnsetFieldsTakeDefaults()
    {
        // The second row sets uiTalentId alone, so its other fields show the defaults: 0 for a
        // number and string.Empty, not null, for a text.
        const string json = """
            // comments and trailing commas are allowed
            [
              { "uiTalentId": 4294967295, "uiTalentLevel": 1, "strPropChange": 1.50, },
              { "uiTalentId": 1 },
            ]
            """;
        var rows = BattleSchemeSource.Parse(cfg_Talent.Table, Encoding.UTF8.GetBytes(json), "t.json");
        var a = Assert.IsType<cfg_Talent>(rows[0]);
        Assert.Equal(uint.MaxValue, a.uiTalentId);
        Assert.Equal("1.50", a.strPropChange); // a number written for a text keeps its digits
        var b = Assert.IsType<cfg_Talent>(rows[1]);
        Assert.Equal(0u, b.uiTalentLevel);
        Assert.Equal(string.Empty, b.strPropChange);

        var e = Assert.Throws<FormatException>(() =>
            BattleSchemeSource.Parse(cfg_Talent.Table, Encoding.UTF8.GetBytes("[ { \"uiTalentId\": -1 } ]"), "t.json"));
        Assert.Contains("uiTalentId: -1 is not an unsigned 32-bit integer", e.Message);

        // A list left unset becomes an empty array, so code can loop over it without a null check.
        var hero = BattleSchemeSource.Parse(cfg_HeroTalent.Table, Encoding.UTF8.GetBytes("[ { \"iGroupID\": 5 } ]"), "h.json");
        Assert.Empty(Assert.IsType<cfg_HeroTalent>(hero[0]).arrTalentId);
    }

    [Fact]
    public void EveryTableNeedsItsSourceFile()
    {
        // Works on a private copy of the samples, so deleting cfg_Sound.json cannot disturb tests
        // that read the shared folder; the GUID keeps parallel runs apart.
        string dir = Path.Combine(Path.GetTempPath(), "battlescheme-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            foreach (var f in Directory.GetFiles(SchemeFixture.SampleFolder, "*.json"))
                File.Copy(f, Path.Combine(dir, Path.GetFileName(f)));
            File.Delete(Path.Combine(dir, "cfg_Sound.json"));
            var e = Assert.Throws<FormatException>(() => BattleSchemeSource.Read(dir));
            Assert.Contains("cfg_Sound.json: missing", e.Message);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
