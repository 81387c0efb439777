/*
 * Feeds address text to ServerInfo and reads back the TCP and UDP lists, which fill separately,
 * while an EngineLog sink shows which rejected texts are reported.
 */
using Zorv.Net;
using Zorv.Platform;

namespace Client.Tests.NetClient;

public sealed class ServerInfoTests
{
    /// <summary>
    /// One colon with an address before it makes an entry; "::1:9000" has three colons and is
    /// rejected. Rejected text is logged, but null and empty text are skipped silently.
    /// </summary>
    [Theory]
    [InlineData("10.0.0.1:9000", "10.0.0.1", 9000, false)]
    [InlineData("game.example:1", "game.example", 1, false)]
    [InlineData("10.0.0.1", null, 0, true)]
    [InlineData(":9000", null, 0, true)]
    [InlineData("::1:9000", null, 0, true)]
    [InlineData("", null, 0, false)]
    [InlineData(null, null, 0, false)]
    public void Addresses_are_address_colon_port(string? text, string? ip, int port, bool logged)
    {
        var lines = new List<string>();
        using var sink = EngineLog.AddSink((_, t) => { lock (lines) lines.Add(t); });
        var info = new ServerInfo();

        info.AddTcpIpPort(text);

        Assert.Equal(ip == null ? [] : [new ServerInfo.IpPort(ip, port)], info.GetTcpServerInfo());
        Assert.Empty(info.GetUdpServerInfo());
        Assert.Equal(ip != null, info.IsValid());
        lock (lines)
            Assert.Equal(logged, lines.Contains("Invalid server address: " + text));
    }

    [Fact]
    public void A_port_that_is_no_number_fails_to_the_caller_and_adds_nothing()
    {
        var info = new ServerInfo();
        // The exception reaches the caller and leaves no entry behind, so the list below holds
        // just the two later addresses, in call order.
        Assert.Throws<FormatException>(() => info.AddUdpIpPort("10.0.0.1:http"));
        info.AddUdpIpPort("10.0.0.2:80");
        info.AddUdpIpPort("10.0.0.3:81");
        Assert.Equal([new ServerInfo.IpPort("10.0.0.2", 80), new ServerInfo.IpPort("10.0.0.3", 81)], info.GetUdpServerInfo());
        info.Clear();
        Assert.False(info.IsValid());
    }
}
