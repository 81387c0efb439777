/*
 * Tests UDPSocketClient, whose session opens with a 4-byte handshake and then carries packets as
 * KCP messages, one message for each packet. The client takes its time from m_now and does its
 * receiving and timing inside Update, so a test moves the session along by raising m_now and
 * calling Update. The datagrams themselves are real, and so are the waits for them, which is why
 * Next and UpdateUntil are bounded by the system clock instead. On the server side, Connect
 * creates a KCP object with the same conversation id, and Next feeds it the client's datagrams.
 * Next has to see a datagram before Reply can be used, because that is where the client's address
 * comes from.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Zorv.Base;
using Zorv.Net;
using Zorv.Platform;

namespace Client.Tests.NetClient;

/// <summary>The UDP session on a fake clock against a server the test runs on 127.0.0.1.</summary>
public sealed class UdpSessionTests : IDisposable
{
    /// <summary>
    /// The three control datagrams are 4 bytes long, which sets them apart from KCP segments, whose
    /// header alone is longer.
    /// </summary>
    private static readonly byte[] Handshake = [0, 0, 0, 0];
    private static readonly byte[] Heart = [1, 1, 1, 1];
    private static readonly byte[] Bye = [2, 2, 2, 2];

    private readonly UdpClient m_server = new(new IPEndPoint(IPAddress.Loopback, 0));
    private IPEndPoint? m_peer;
    /// <summary>
    /// The client reads this through a delegate at each use, so assigning the field moves its clock
    /// at once. It starts well above 0, and only the tests advance it.
    /// </summary>
    private uint m_now = 50_000;
    private readonly RecordingSink m_sink = new();
    private readonly UDPSocketClient m_client;
    private readonly List<string> m_log = new();
    private readonly IDisposable m_logSink;
    private KCP? m_serverKcp;

    public UdpSessionTests()
    {
        m_client = new UDPSocketClient(() => m_now);
        m_client.SetSink(m_sink);
        m_client.SetSocketID(5);
        // Log lines may come from the client's send thread as well as from the test, so writing
        // and reading m_log both take the lock.
        m_logSink = EngineLog.AddSink((_, text) => { lock (m_log) m_log.Add(text); });
    }

    public void Dispose()
    {
        // The client closes first, while the server socket and the log sink that its threads may
        // still reach exist.
        m_client.Close();
        m_server.Dispose();
        m_logSink.Dispose();
    }

    private int Port => ((IPEndPoint)m_server.Client.LocalEndPoint!).Port;

    /// <summary>The next datagram from the client that matches, bounded in time; others are skipped (and fed to the server's KCP when it has one).</summary>
    private byte[]? Next(Func<byte[], bool> match, int millis = 5000)
    {
        long deadline = Environment.TickCount64 + millis;
        while (Environment.TickCount64 < deadline)
        {
            // Receive would block past the deadline if nothing came, so it is called only when a
            // datagram is waiting.
            if (m_server.Available == 0)
            {
                Thread.Sleep(2);
                continue;
            }
            IPEndPoint? from = null;
            byte[] bytes = m_server.Receive(ref from);
            m_peer = from;
            if (match(bytes))
                return bytes;
            // Control datagrams of 4 bytes are kept away from KCP. A match that accepts nothing
            // therefore turns Next into a pump that passes all pending KCP traffic to the server
            // side.
            if (bytes.Length > 4)
                m_serverKcp?.Input(bytes, 0, bytes.Length);
        }
        return null;
    }

    private void Reply(byte[] bytes) => m_server.Send(bytes, bytes.Length, m_peer);

    /// <summary>Runs client updates (the clock standing still) until the condition holds, bounded in time.</summary>
    private bool UpdateUntil(Func<bool> condition, int millis = 5000)
    {
        long deadline = Environment.TickCount64 + millis;
        while (Environment.TickCount64 < deadline)
        {
            m_client.Update();
            if (condition())
                return true;
            Thread.Sleep(2);
        }
        // One last look covers a condition that came true during the final sleep.
        return condition();
    }

    private bool Logged(string text)
    {
        lock (m_log)
            return m_log.Contains(text);
    }

    private static QueueNode<IPackageData> Packet(uint action, string body)
        => new() { item = new PackageData { m_srcEndPoint = 1, m_dstEndPoint = 2, m_keyModule = 3, m_keyAction = action, m_senddata = Encoding.ASCII.GetBytes(body) } };

    private void Connect(uint conv = 0x0A0B0C0D)
    {
        m_client.CreateConnection("127.0.0.1", Port);
        m_client.Update();
        Assert.NotNull(Next(b => b.AsSpan().SequenceEqual(Handshake)));
        var reply = new byte[4];
        // The reply carries the conversation id with its low byte first: 0x0A0B0C0D travels as 0D
        // 0C 0B 0A. It must not be 0, which the client rejects.
        BinaryPrimitives.WriteUInt32LittleEndian(reply, conv);
        Reply(reply);
        Assert.True(UpdateUntil(() => m_client.IsConnected));
        Assert.Equal("connect 5", m_sink.Lines.Last());
        // Both ends need the same id, or KCP discards the segments. The output delegate reads
        // m_peer at each send, so it follows the address that Next saw last.
        m_serverKcp = KcpLink.Configure(new KCP(conv, (buf, len) => m_server.Send(buf, len, m_peer)));
    }

    [Fact]
    public void The_handshake_reply_opens_a_kcp_session_that_carries_packets_both_ways_until_the_server_says_goodbye()
    {
        m_client.CreateConnection("127.0.0.1", Port);
        // A packet sent before the session is up is handed back at once and never sent.
        m_client.Send(Packet(9, "too early"));
        // Checked before any Update, which shows that Send itself hands the node back.
        Assert.Equal(["finish"], m_sink.Lines);

        // The first update sends the handshake at once; a reply with id 0 is rejected.
        m_client.Update();
        Assert.NotNull(Next(b => b.AsSpan().SequenceEqual(Handshake)));
        Reply([0, 0, 0, 0]);
        // The misspelled text is what the client logs, so it has to stay as it is here. The
        // rejection does not end the attempt: the valid reply that follows is still accepted.
        Assert.True(UpdateUntil(() => Logged("inlvaid connect back packet")));
        Assert.False(m_client.IsConnected);
        Reply([0x0D, 0x0C, 0x0B, 0x0A]);
        Assert.True(UpdateUntil(() => m_client.IsConnected));
        Assert.Equal(["finish", "connect 5"], m_sink.Lines);
        m_serverKcp = KcpLink.Configure(new KCP(0x0A0B0C0D, (buf, len) => m_server.Send(buf, len, m_peer)));

        // Client to server: one packet is one KCP message.
        m_client.Send(Packet(1, "abc"));
        var buffer = new byte[20000];
        int n = -1;
        // Each round advances the clock by 10 ms, lets the client flush, pumps its datagrams into
        // the server's KCP and tries to read. Recv stays negative until a whole message is there,
        // and 500 rounds cap the wait at 5 seconds of session time.
        for (int i = 0; i < 500 && n < 0; i++)
        {
            m_now += 10;
            m_client.Update();
            Next(_ => false, 5);
            m_serverKcp.Update(m_now);
            n = m_serverKcp.Recv(buffer, 0, buffer.Length);
        }
        Assert.Equal(new byte[] { 1, 2, 3, 0, 1, 0, 0, 0, (byte)'a', (byte)'b', (byte)'c' }, buffer[..n]);

        // Server to client, a packet of several fragments.
        byte[] big = PacketBytes.Received(4, 5, 6, 300, 77, PacketBytes.Repetitive(5000));
        m_serverKcp.Send(big, 0, big.Length);
        // The pump at the end of each round matters here too: it returns the client's
        // acknowledgements to the server's KCP.
        for (int i = 0; i < 500 && m_sink.Packets.IsEmpty; i++)
        {
            m_now += 10;
            m_serverKcp.Update(m_now);
            Thread.Sleep(1);
            m_client.Update();
            Next(_ => false, 1);
        }
        Assert.Equal(big, m_sink.Packets.Single().Bytes);

        // A stray 4-byte datagram is ignored.
        Reply([9, 9, 9, 9]);
        Reply(Bye);
        Assert.True(UpdateUntil(() => m_sink.Lines.Contains("error 5 SOCKET_ERROR_SERVER_HANDSHAKE_DISCONNECT")));
        Assert.True(Logged("recive disconnect data...."));
        Assert.False(m_client.IsConnected);
        Assert.Single(m_sink.Packets);
    }

    [Fact]
    public void A_heartbeat_follows_a_second_after_the_last_handshake_or_heartbeat_and_the_send_thread_sends_one_when_updates_stall()
    {
        Connect();
        uint connectedAt = m_now;
        m_now = connectedAt + 1000;
        m_client.Update();
        // The interval must be exceeded, not just reached: at 1000 ms nothing is sent, at 1001 the
        // heartbeat goes out. The 50 ms are real time spent making sure that nothing arrives.
        Assert.Null(Next(b => b.AsSpan().SequenceEqual(Heart), 50));
        m_now = connectedAt + 1001;
        m_client.Update();
        Assert.NotNull(Next(b => b.AsSpan().SequenceEqual(Heart)));

        // No update for a while: the idle send thread keeps the session alive by itself.
        Assert.NotNull(Next(b => b.AsSpan().SequenceEqual(Heart), UDPSocketClient.SendIdleWait + 2000));
    }

    [Fact]
    public void Without_a_reply_the_handshake_is_repeated_every_half_second_and_gives_up_after_5000_ms()
    {
        m_client.CreateConnection("127.0.0.1", Port);
        uint start = m_now;
        m_client.Update();
        Assert.NotNull(Next(b => b.AsSpan().SequenceEqual(Handshake)));
        m_now = start + 500;
        m_client.Update();
        // The repeat also needs more than its interval, so 500 ms is still too early and 501 is
        // enough.
        Assert.Null(Next(b => b.AsSpan().SequenceEqual(Handshake), 50));
        m_now = start + 501;
        m_client.Update();
        Assert.NotNull(Next(b => b.AsSpan().SequenceEqual(Handshake)));

        m_now = start + 5000;
        m_client.Update();
        Assert.DoesNotContain(m_sink.Lines, l => l.StartsWith("error"));
        // The limit counts from the start of the attempt, not from the last handshake: only 4500
        // ms have passed since the repeat at 501, yet 5001 ends it.
        m_now = start + 5001;
        m_client.Update();
        Assert.Equal(["error 5 SOCKET_ERROR_CONNECT_FAIL"], m_sink.Lines);
        Assert.True(SpinWait.SpinUntil(m_client.CanClose, 5000), "the send thread ends");
    }

    [Fact]
    public void Silence_times_out_only_after_more_than_10000_ms_and_more_than_300_frames()
    {
        Connect();
        // 15 seconds at 10 frames a second: 150 frames, no time-out.
        for (int i = 0; i < 150; i++)
        {
            m_now += 100;
            m_client.Update();
        }
        // 15000 ms are beyond the 10000 ms limit, but 150 frames are not beyond 300, so the
        // session stays up. The frame condition keeps a slow frame rate from being taken for a
        // dead server.
        Assert.DoesNotContain(m_sink.Lines, l => l.StartsWith("error"));

        int frames = 150;
        while (!m_sink.Lines.Any(l => l.StartsWith("error")) && frames < 400)
        {
            m_now += 100;
            m_client.Update();
            frames++;
        }
        // At frame 301 the silence has lasted 30100 ms, so the time condition was met long before
        // and the frame count decided. The bound of 400 in the loop only stops a client that never
        // times out.
        Assert.Equal(301, frames);
        Assert.Equal("error 5 SOCKET_ERROR_CLIENT_HANDSHAKE_TIMEOUT", m_sink.Lines.Last());
        Assert.True(Logged("send disconnect data...."));
        Assert.NotNull(Next(b => b.AsSpan().SequenceEqual(Bye)));
        Assert.True(SpinWait.SpinUntil(m_client.CanClose, 5000));
    }

    [Fact]
    public void The_clock_differences_hold_across_the_wrap_of_the_clock()
    {
        // The clock wraps 101 ms after this value, so at 300 the unsigned difference is 101 + 300
        // = 401, below the 500 for a repeat. At 4000 it is 4101, still within the 5000 of the
        // whole attempt. Comparing the plain values instead of their difference would break both
        // checks.
        m_now = uint.MaxValue - 100;
        m_client.CreateConnection("127.0.0.1", Port);
        m_client.Update();
        Assert.NotNull(Next(b => b.AsSpan().SequenceEqual(Handshake)));
        m_now = 300; // 401 ms later
        m_client.Update();
        Assert.Null(Next(b => b.AsSpan().SequenceEqual(Handshake), 50));
        m_now = 4000;
        m_client.Update();
        Assert.DoesNotContain(m_sink.Lines, l => l.StartsWith("error"));
    }

    [Fact]
    public void Disconnect_drains_the_send_queue_and_ends_the_send_thread()
    {
        Connect();
        for (int i = 0; i < 50; i++)
            m_client.Send(Packet(1, new string('q', 3000)));
        m_client.Disconnect();
        Assert.True(SpinWait.SpinUntil(m_client.CanClose, 5000));
        m_client.Close();
        // 50 nodes handed back and one connect line make 51: each packet returns exactly once,
        // whether it was sent or drained. Close runs here and again in Dispose, so it must bear a
        // second call.
        Assert.Equal(51, m_sink.Lines.Count(l => l == "finish" || l == "connect 5"));
    }

    [Fact]
    public void A_message_too_long_for_the_receive_buffer_is_dropped_and_later_ones_still_arrive()
    {
        Connect();
        m_now += 10;
        m_client.Update();
        // A message too long for the receive buffer, then a packet.
        byte[] tooLong = new byte[UDPSocketClient.ReceiveBufferSize + 1];
        byte[] packet = PacketBytes.Received(1, 2, 3, 500, 0, Encoding.ASCII.GetBytes("after"));
        Assert.Equal(0, m_serverKcp!.Send(tooLong, 0, tooLong.Length));
        Assert.Equal(0, m_serverKcp.Send(packet, 0, packet.Length));
        for (int i = 0; i < 500 && m_sink.Packets.IsEmpty; i++)
        {
            m_now += 10;
            m_serverKcp.Update(m_now);
            Thread.Sleep(1);
            m_client.Update();
            Next(_ => false, 1);
        }

        // Single proves that no part of the long message was delivered. The client has to remove
        // it from KCP, as it would otherwise block the packet queued behind it.
        Assert.Equal(packet, m_sink.Packets.Single().Bytes);
        Assert.True(Logged("UDPSocketClient: a message of 16385 bytes exceeds the receive buffer of 16384 bytes; dropped"));
    }

    [Fact]
    public void A_packet_too_long_for_the_pack_buffer_is_not_sent_and_is_handed_back()
    {
        Connect();
        // With the 8 header bytes this body is one byte over the pack buffer, and the next one
        // fits exactly. Both nodes are back as soon as Send returns, so only the log tells them
        // apart.
        m_client.Send(Packet(1, new string('x', UDPSocketClient.BufferSize - 8 + 1)));
        m_client.Send(Packet(1, new string('x', UDPSocketClient.BufferSize - 8)));
        Assert.Equal(2, m_sink.Lines.Count(l => l == "finish"));
        Assert.True(Logged("Send message error:MessageSize"));
    }
}
