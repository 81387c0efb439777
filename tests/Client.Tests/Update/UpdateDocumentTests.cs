/*
 * Checks the updater's static helpers for reading an update document and building request
 * addresses, with no server or engine running. A document goes from bytes through ParseDocument,
 * which gives either an object or null with a reason, and its members are then read with
 * TryGetLong and GetString. The address tests pass templates and raw text straight to the helpers
 * and compare the strings that come back.
 */
using System.Text;
using Zorv.HotUpdate;

namespace Client.Tests.Update;

public class UpdateDocumentTests
{
    /// <summary>
    /// 9007199254740993 is 2^53 + 1, which a double would round to 9007199254740992, so that row
    /// fails if the number passes through floating point. One above long.MaxValue must be refused
    /// rather than wrapped, and a refused value leaves 0 in the out parameter.
    /// </summary>
    [Theory]
    [InlineData("""{"version": 7}""", true, 7L)]
    [InlineData("""{"version": -1}""", true, -1L)]
    [InlineData("""{"version": 9007199254740993}""", true, 9007199254740993L)]
    [InlineData("""{"version": 9223372036854775807}""", true, long.MaxValue)]
    [InlineData("""{"version": 9223372036854775808}""", false, 0L)]
    [InlineData("""{"version": "7"}""", false, 0L)]
    [InlineData("""{"version": 7.5}""", false, 0L)]
    [InlineData("""{"version": null}""", false, 0L)]
    [InlineData("""{"other": 7}""", false, 0L)]
    public void VersionsAreJsonIntegersReadAsSigned64Bits(string json, bool ok, long expected)
    {
        var doc = AssetsUpdator.ParseDocument(Encoding.ASCII.GetBytes(json), out var error);
        Assert.NotNull(doc);
        Assert.Null(error);
        Assert.Equal(ok, AssetsUpdator.TryGetLong(doc, "version", out long v));
        Assert.Equal(expected, v);
    }

    /// <summary>
    /// The text null is well-formed JSON and is still refused, because only an object counts as a
    /// document.
    /// </summary>
    [Theory]
    [InlineData("[1, 2]")]
    [InlineData("7")]
    [InlineData("\"text\"")]
    [InlineData("{\"version\": 7")]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("{\"update_url\": \"\\udc00\"}")]
    public void DocumentsThatAreNoJsonObjectGiveNoneWithAReason(string text)
    {
        Assert.Null(AssetsUpdator.ParseDocument(Encoding.ASCII.GetBytes(text), out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public void DocumentsAreReadAsAsciiSoBytesAbove127BecomeQuestionMarks()
    {
        // The é takes two bytes in UTF-8, hence two question marks.
        var doc = AssetsUpdator.ParseDocument(Encoding.UTF8.GetBytes("""{"update_url": "http://h/é"}"""), out _);
        Assert.Equal("http://h/??", AssetsUpdator.GetString(doc!, "update_url"));
    }

    [Theory]
    [InlineData("http://h/$platform/$version/list.json", 8L, "http://h/{P}/8/list.json")]
    [InlineData("http://h/$version/$version-$platform$platform", 12L, "http://h/12/12-{P}{P}")]
    [InlineData("http://h/update.json", 0L, "http://h/update.json")]
    [InlineData("", 3L, "")]
    public void UrlTemplatesGetThePlatformFolderAndTheVersion(string template, long version, string expected) =>
        Assert.Equal(expected.Replace("{P}", UpdateWorld.Platform), AssetsUpdator.GetUrlByPlatform(template, version));

    [Fact]
    public void ServerRequestsCarryTheMillisecondAndARandomNumberAndAreEscaped()
    {
        string url = AssetsUpdator.ServerRequestUrl("http://h/a b/update.json");
        Assert.StartsWith("http://h/a%20b/update.json?t=", url);
        // A millisecond of 57 followed by 0.25 reads "570.25".
        string t = url[(url.IndexOf("?t=", StringComparison.Ordinal) + 3)..];
        // the millisecond (0 to 999) followed directly by a number from [0, 1] in decimal text
        Assert.Matches(@"^\d{1,4}(\.\d+)?(E-\d+)?$", t);
        Assert.Equal("http://h/%E4%B8%AD?x=%25", AssetsUpdator.EscapeUri("http://h/中?x=%"));
    }
}
