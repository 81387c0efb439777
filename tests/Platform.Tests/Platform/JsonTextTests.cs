/*
 * Checks that JsonText reports malformed input as a JsonException from each of three entry points,
 * and that valid input still reads correctly, with comments and trailing commas when the options
 * allow them.
 */
using System.Text;
using System.Text.Json;
using Zorv.Platform;

namespace Platform.Tests.Platform;

public class JsonTextTests
{
    /// <summary>
    /// The rows are bytes because a C# string cannot carry broken UTF-8. Apart from the cut-off
    /// object, brackets and quotes are in order and only the content of a string is wrong.
    /// </summary>
    public static TheoryData<byte[]> Malformed => new()
    {
        Encoding.ASCII.GetBytes("{\"type\":\"\\ud800\"}"),          // lone high surrogate escape
        Encoding.ASCII.GetBytes("{\"type\":\"\\udc00x\"}"),         // lone low surrogate escape
        Encoding.ASCII.GetBytes("{\"\\ud800\":1}"),                 // in a property name
        new byte[] { (byte)'[', (byte)'"', 0xC3, (byte)'"', (byte)']' },  // truncated UTF-8 sequence
        new byte[] { (byte)'[', (byte)'"', 0xFF, 0xFE, (byte)'"', (byte)']' },
        new byte[] { (byte)'[', (byte)'"', 0xED, 0xA0, 0x80, (byte)'"', (byte)']' },  // UTF-8 encoded surrogate
        new byte[] { (byte)'[', (byte)'"', (byte)'\\', (byte)'n', 0xC3, (byte)'"', (byte)']' },  // escaped and invalid
        Encoding.ASCII.GetBytes("{\"a\":"),                         // plain syntax error
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void MalformedTextIsAJsonExceptionForEveryEntryPoint(byte[] bytes)
    {
        // Nothing reads a string from the result, so the exception has to come from the call
        // itself. ThrowsAny also accepts types derived from JsonException.
        Assert.ThrowsAny<JsonException>(() => JsonText.Parse(bytes).Dispose());
        Assert.ThrowsAny<JsonException>(() => JsonText.ParseNode(bytes));
        Assert.ThrowsAny<JsonException>(() => JsonText.Deserialize<Dictionary<string, object>>(bytes));
    }

    [Fact]
    public void WellFormedTextReadsAsBefore()
    {
        // The escaped surrogate pair must join into U+1F600, beside an unescaped é and an escaped
        // line break.
        byte[] bytes = Encoding.UTF8.GetBytes("{\"k\":\"\\ud83d\\ude00 é \\n\", /* c */ \"l\":[1,2,],}");
        using var doc = JsonText.Parse(bytes, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        Assert.Equal("\U0001F600 é \n", doc.RootElement.GetProperty("k").GetString());
        Assert.Equal(2, doc.RootElement.GetProperty("l").GetArrayLength());
        Assert.Equal("v", JsonText.ParseNode("{\"k\":\"v\"}")!["k"]!.GetValue<string>());
    }
}
