/*
 * Runs TCPSocketClient with its real send and receive threads against a listener inside the test.
 * Connect establishes the pair and stores the accepted socket in m_server, through which a test
 * then reads or writes raw bytes, while RecordingSink collects the client's callbacks as text
 * lines such as "connect 3". The callbacks come from other threads, so tests wait for a line with
 * a time limit before they assert on it. A client is finished only when CanClose turns true, which
 * after a peer close takes a Disconnect by the owner.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Zorv.Base;
using Zorv.Net;

namespace Client.Tests.NetClient;

/// <summary>The TCP transport against a server the test runs on 127.0.0.1.</summary>
public sealed class TcpLoopbackTests : IDisposable
{
    /// <summary>
    /// Port 0 lets the system choose a free port, which the Port property reads back once the
    /// listener has started.
    /// </summary>
    private readonly TcpListener m_listener = new(IPAddress.Loopback, 0);
    private readonly RecordingSink m_sink = new();
    private readonly TCPSocketClient m_client = new();
    private Socket? m_server;

    public TcpLoopbackTests()
    {
        m_listener.Start();
        m_client.SetSink(m_sink);
        m_client.SetSocketID(3);
    }

    private int Port => ((IPEndPoint)m_listener.LocalEndpoint).Port;

    /// <summary>
    /// The client goes first, as its Close ends both threads while the peer socket still exists.
    /// m_server is null in a test that never connected.
    /// </summary>
    public void Dispose()
    {
        m_client.Close();
        m_server?.Dispose();
        m_listener.Stop();
    }

    private void Connect()
    {
        m_client.CreateConnection("127.0.0.1", Port);
        // Accepting after the connect call works because the listening socket already queues
        // incoming connections.
        Task<Socket> accept = m_listener.AcceptSocketAsync();
        Assert.True(accept.Wait(5000));
        m_server = accept.Result;
        m_server.ReceiveTimeout = 5000;
        // The accept can complete before the client has reported its side. Packets sent before
        // that point are dropped, so returning earlier would make the tests unreliable.
        Assert.True(m_sink.WaitFor("connect 3"));
    }

    private byte[] ServerRead(int n)
    {
        var bytes = new byte[n];
        int done = 0;
        // TCP keeps no message borders: one Receive may return only part of a frame. A result of 0
        // means the peer closed, and without the check the loop would spin.
        while (done < n)
        {
            int got = m_server!.Receive(bytes, done, n - done, SocketFlags.None);
            Assert.True(got > 0, "the client closed the connection");
            done += got;
        }
        return bytes;
    }

    /// <summary>
    /// The 8 header bytes built from these fields are 1, 2, 3, 0 and then the action with its low
    /// byte first, so the action starts at offset 6 of a frame, behind the 2-byte length word.
    /// </summary>
    private static QueueNode<IPackageData> Packet(uint action, byte[]? body)
        => new() { item = new PackageData { m_srcEndPoint = 1, m_dstEndPoint = 2, m_keyModule = 3, m_keyAction = action, m_senddata = body } };

    [Fact]
    public void Frames_flow_both_ways_and_a_peer_close_is_reported()
    {
        Connect();

        // A packet of 20 body bytes goes out as 30 bytes with the length word 28.
        QueueNode<IPackageData> node = Packet(7, Enumerable.Range(0, 20).Select(i => (byte)i).ToArray());
        m_client.Send(node);
        byte[] frame = ServerRead(30);
        // 8 header bytes and 20 body bytes make 28, or 0x1C, in the length word, which does not
        // count its own 2 bytes.
        Assert.Equal(new byte[] { 0x1C, 0x00, 1, 2, 3, 0, 7, 0, 0, 0 }, frame[..10]);
        Assert.True(m_sink.WaitFor("finish"));
        // The very node that was passed to Send comes back through the sink, which lets its owner
        // reuse it from then on.
        Assert.Same(node, m_sink.Finished.Single());

        // A packet without a body is a bare length word 0.
        m_client.Send(Packet(8, null));
        Assert.Equal(new byte[] { 0, 0 }, ServerRead(2));

        // Plain and compressed frames, written in pieces, arrive whole and in order.
        byte[] a = PacketBytes.Received(9, 9, 1, 500, 0, Encoding.ASCII.GetBytes("first"));
        byte[] b = PacketBytes.Received(9, 9, 1, 12, 99, PacketBytes.Repetitive(3000));
        byte[] wire = PacketBytes.Concat(PacketBytes.Frame(a), PacketBytes.CompressedFrame(b));
        // Three bytes are the length word and one payload byte. The pause gives the receive thread
        // a chance to see them on their own and to keep them until the rest arrives.
        m_server!.Send(wire, 0, 3, SocketFlags.None);
        Thread.Sleep(20);
        m_server.Send(wire, 3, wire.Length - 3, SocketFlags.None);
        Assert.True(m_sink.WaitFor(l => l.Count(x => x.StartsWith("receive")) == 2));
        Assert.Equal([a, b], m_sink.Packets.Select(p => p.Bytes).ToArray());

        m_server.Shutdown(SocketShutdown.Both);
        Assert.True(m_sink.WaitFor("close 3"));
        // The send thread waits until the owner retires the client.
        m_client.Disconnect();
        Assert.True(SpinWait.SpinUntil(m_client.CanClose, 5000));
    }

    [Fact]
    public void A_bad_frame_ends_the_connection_with_a_receive_error()
    {
        Connect();
        // The word 0x8010 announces a compressed payload of 16 bytes, and all 16 follow, so the
        // frame is complete and fails on its content rather than waiting for more.
        m_server!.Send([0x10, 0x80, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16], SocketFlags.None);

        Assert.True(m_sink.WaitFor("error 3 SOCKET_ERROR_CONNECT_ERROR"));
        // Unlike after a peer close, no Disconnect is needed here: the error itself ends both
        // threads.
        Assert.True(SpinWait.SpinUntil(m_client.CanClose, 5000), "both threads end");
        // The server sees the client go away.
        var rest = new byte[16];
        Assert.Equal(0, m_server.Receive(rest));
        Assert.DoesNotContain(m_sink.Lines, l => l.StartsWith("receive"));
    }

    // Frames of the largest length word: the first 8192 bytes fill the receive buffer without a whole
    // frame, and the connection ends as a close (reason 2 for the scripts), not as an error; whatever
    // else the peer sends is not read.
    [Theory]
    [InlineData(8191, false)]
    [InlineData(8191, true)]
    [InlineData(0x7FFF, false)]
    public void A_frame_longer_than_the_receive_buffer_closes_the_connection_once_the_buffer_is_full(int length, bool compressed)
    {
        Connect();
        // 8191 becomes 0x1FFF, or 0x9FFF with the compressed bit. Such a frame needs 8193 bytes in
        // all, one more than the buffer holds, so it can never be completed.
        int word = length | (compressed ? 0x8000 : 0);
        var bytes = new byte[TCPSocketClient.BufferSize + 100];
        bytes[0] = (byte)word;
        bytes[1] = (byte)(word >> 8);
        // 4000 bytes leave room in the buffer, so the client has to keep waiting. The remaining
        // 4292 take the total to 8292, past the 8192 that fill it.
        m_server!.Send(bytes, 0, 4000, SocketFlags.None);
        Thread.Sleep(50);
        Assert.DoesNotContain(m_sink.Lines, l => l.StartsWith("close") || l.StartsWith("error"));
        m_server.Send(bytes, 4000, bytes.Length - 4000, SocketFlags.None);

        Assert.True(m_sink.WaitFor("close 3"));
        Assert.DoesNotContain(m_sink.Lines, l => l.StartsWith("error") || l.StartsWith("receive"));
        m_client.Disconnect();
        Assert.True(SpinWait.SpinUntil(m_client.CanClose, 5000));
    }

    [Fact]
    public void A_connect_to_a_closed_port_fails()
    {
        // Binding and releasing a listener yields a port number on which nothing listens.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();

        m_client.CreateConnection("127.0.0.1", port);

        Assert.True(m_sink.WaitFor("error 3 SOCKET_ERROR_CONNECT_FAIL"));
        // Nothing has to be wound down after a failed connect, so CanClose holds without a
        // Disconnect.
        Assert.True(m_client.CanClose());
    }

    [Fact]
    public void Packets_queued_before_the_connection_completes_are_dropped_and_disconnect_ends_both_threads()
    {
        m_client.Send(Packet(1, [1, 2, 3]));
        Connect();
        m_client.Send(Packet(2, [4]));
        // 11 bytes are the length word, the header and one body byte. Offset 6 shows action 2, so
        // the packet queued earlier did not go out ahead of it.
        byte[] frame = ServerRead(11);
        Assert.Equal(2, frame[6]);
        Assert.True(m_sink.WaitFor("finish"));
        // The dropped packet is not handed back either: only the sent node reaches
        // OnFinishSendData, which matters to an owner that counts on getting its nodes back.
        Assert.Single(m_sink.Finished);

        m_client.Disconnect();

        Assert.True(SpinWait.SpinUntil(m_client.CanClose, 5000));
        m_server!.ReceiveTimeout = 2000;
        Assert.Equal(0, m_server.Receive(new byte[4]));
        Assert.Single(m_sink.Finished);
    }

    [Fact]
    public void Closing_with_a_backlog_to_a_server_that_does_not_read_drains_the_queue_and_ends_both_threads()
    {
        Connect();
        // Far more than the socket buffers hold: the send thread blocks in its send.
        for (int i = 0; i < 3000; i++)
            m_client.Send(Packet(1, new byte[8000]));
        // More than ten finished sends prove that the send thread is at work on the backlog before
        // Close interrupts it.
        Assert.True(SpinWait.SpinUntil(() => m_sink.Finished.Count > 10, 5000));

        m_client.Close();

        // CanClose is checked without waiting, so Close must return only after both threads have
        // ended.
        Assert.True(m_client.CanClose());
        int handedBack = m_sink.Finished.Count;
        Assert.True(handedBack < 3000, "the queued rest was dropped, not sent");
        Thread.Sleep(50);
        // The count stands still after Close, so no late callback reaches the sink.
        Assert.Equal(handedBack, m_sink.Finished.Count);
    }

    [Fact]
    public void A_packet_too_long_for_the_frame_buffer_is_handed_back_unsent_and_the_next_one_goes_out()
    {
        var lines = new List<string>();
        using var log = Zorv.Platform.EngineLog.AddSink((_, t) => { lock (lines) lines.Add(t); });
        Connect();
        // 2 bytes of length word and 8 of header leave 8182 for the body: this one is a byte too
        // long, and the next fills the buffer exactly.
        m_client.Send(Packet(1, new byte[TCPSocketClient.BufferSize - 2 - 8 + 1]));
        m_client.Send(Packet(2, new byte[TCPSocketClient.BufferSize - 2 - 8]));

        byte[] head = ServerRead(8);
        // The first bytes to arrive belong to action 2 and announce 0x1FFE = 8190, so no part of
        // the refused packet got onto the wire. Six payload bytes are read here, hence the 6
        // subtracted below.
        Assert.Equal(new byte[] { 0xFE, 0x1F, 1, 2, 3, 0, 2, 0 }, head);
        ServerRead(8190 - 6);
        // Both nodes come back, so "finish" alone does not tell a sent packet from a refused one;
        // the log line does.
        Assert.True(m_sink.WaitFor(l => l.Count(x => x == "finish") == 2));
        lock (lines)
            Assert.Contains("Send message error:MessageSize", lines);
    }
}
