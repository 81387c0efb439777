/*
 * Checks Net end to end over loopback sockets, with each test playing the server by hand.
 * Connection type 1 is run against a TCP listener and type 0 against a UDP socket with a KCP
 * session. Transport work happens outside the frame loop, so the tests poll with FramesUntil until
 * Lua has recorded a result or message, and only then compare. Results read as code/reason, for
 * example 0/0 for a successful connect.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Zorv.Net;

namespace Client.Tests.NetClient;

/// <summary>Net over real transports against servers the test runs on 127.0.0.1.</summary>
public sealed class NetLoopbackTests : IDisposable
{
    private readonly NetFixture m_f = new(fakeTransport: false);

    public void Dispose() => m_f.Dispose();

    /// <summary>
    /// Loops because one TCP receive may return only part of the n bytes. A return of 0 means the
    /// peer closed the stream, which fails the test instead of looping forever.
    /// </summary>
    private static byte[] Read(Socket socket, int n)
    {
        var bytes = new byte[n];
        int done = 0;
        while (done < n)
        {
            int got = socket.Receive(bytes, done, n - done, SocketFlags.None);
            Assert.True(got > 0);
            done += got;
        }
        return bytes;
    }

    [Fact]
    public void A_tcp_round_trip_reaches_the_message_function_and_a_server_close_is_lost()
    {
        // Port 0 lets the system pick a free port, which is read back below, so runs do not
        // collide on a fixed number.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        try
        {
            int port = ((IPEndPoint)listener.LocalEndpoint).Port;
            m_f.Net.RegistMessageFunction(m_f.Function("onMessage"));
            m_f.Net.Connect("127.0.0.1", port, 1, m_f.Function("onResult"));
            using Socket server = listener.AcceptSocket();
            // A missing message makes the blocking Receive throw after five seconds instead of
            // hanging the run.
            server.ReceiveTimeout = 5000;
            Assert.True(m_f.FramesUntil(() => m_f.List("results").Length > 0));
            Assert.Equal(["0/0"], m_f.List("results"));

            m_f.Net.SendMessage(1, 2, 0x0304, 1, Encoding.ASCII.GetBytes("abc"));
            // The length prefix 11, 0 counts the 8-byte header and 3 body bytes but not itself, so
            // 13 bytes arrive. Module 0x0304 travels low byte first as 4, 3, and no session id is
            // sent even though action 1 is below 400.
            Assert.Equal(new byte[] { 11, 0, 1, 2, 4, 3, 1, 0, 0, 0, (byte)'a', (byte)'b', (byte)'c' }, Read(server, 13));

            // Three frames go out in one write, so the receiver has to split them by their length
            // prefixes. They cover a packet with a session id, one without, and a compressed one.
            byte[] wire = PacketBytes.Concat(
                PacketBytes.Frame(PacketBytes.Received(9, 8, 7, 399, 123456, Encoding.ASCII.GetBytes("session!"))),
                PacketBytes.Frame(PacketBytes.Received(9, 8, 7, 400, 0, Encoding.ASCII.GetBytes("no session"))),
                PacketBytes.CompressedFrame(PacketBytes.Received(9, 8, 7, 2000, 0, Encoding.ASCII.GetBytes(new string('z', 3000)))));
            server.Send(wire);
            Assert.True(m_f.FramesUntil(() => m_f.List("messages").Length == 3));
            string[] got = m_f.List("messages");
            Assert.Equal("9,8,7,399,123456,session!", got[0]);
            Assert.Equal("9,8,7,400,0,no session", got[1]);
            Assert.Equal("9,8,7,2000,0," + new string('z', 3000), got[2]);

            server.Shutdown(SocketShutdown.Both);
            Assert.True(m_f.FramesUntil(() => m_f.List("results").Length == 2));
            Assert.Equal("2/2", m_f.List("results")[1]);
            Assert.False(m_f.Net.isConnected);

            // The scripts retire the client; once its threads are gone the update closes it.
            m_f.Net.Disconnect();
            Assert.True(m_f.FramesUntil(() => m_f.Net.RetiredCount == 0));
        }
        finally
        {
            listener.Stop();
        }
    }

    [Fact]
    public void A_compressed_frame_that_does_not_decode_is_an_error_result()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        try
        {
            m_f.Net.RegistMessageFunction(m_f.Function("onMessage"));
            m_f.Net.Connect("127.0.0.1", ((IPEndPoint)listener.LocalEndpoint).Port, 1, m_f.Function("onResult"));
            using Socket server = listener.AcceptSocket();
            // The connect result must be delivered before the bad frame is sent: Net passes on
            // only the last result of a frame, so an early error would replace 0/0.
            Assert.True(m_f.FramesUntil(() => m_f.List("results").Length > 0));

            // The valid frame shares a write with the bad one, which shows that packets decoded
            // before the failure are still delivered.
            server.Send(PacketBytes.Concat(
                PacketBytes.Frame(PacketBytes.Received(1, 1, 1, 500, 0, Encoding.ASCII.GetBytes("before"))),
                PacketBytes.CompressedFrame(PacketBytes.Repetitive(40000))));

            Assert.True(m_f.FramesUntil(() => m_f.List("results").Length == 2));
            Assert.Equal(["0/0", "1/3"], m_f.List("results"));
            Assert.Equal(["1,1,1,500,0,before"], m_f.List("messages"));
            Assert.Contains(m_f.Lines(Zorv.Platform.EngineLogLevel.Error), l => l.StartsWith("ThreadReceive error:"));
        }
        finally
        {
            listener.Stop();
        }
    }

    [Fact]
    public void A_udp_round_trip_reaches_the_message_function_and_a_server_goodbye_is_an_error()
    {
        using var server = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        int port = ((IPEndPoint)server.Client.LocalEndPoint!).Port;
        m_f.Net.RegistMessageFunction(m_f.Function("onMessage"));
        m_f.Net.Connect("127.0.0.1", port, 0, m_f.Function("onResult"));

        IPEndPoint? peer = null;
        KCP? kcp = null;
        var received = new List<byte[]>();
        var buffer = new byte[16384];
        // The server: answers the handshake with conversation 77, then runs its KCP session.
        void Serve()
        {
            while (server.Available > 0)
            {
                byte[] d = server.Receive(ref peer);
                // Four zero bytes are the client's handshake request. The reply carries the
                // conversation number 77 in four bytes, low byte first, and both KCP ends must use
                // that same number to accept each other's segments.
                if (kcp == null && d.Length == 4 && d.All(b => b == 0))
                {
                    // The callback reads peer when KCP sends, so output goes to the sender of the
                    // most recent datagram.
                    kcp = new KCP(77, (buf, len) => server.Send(buf, len, peer));
                    kcp.NoDelay(1, 10, 2, true);
                    server.Send([77, 0, 0, 0], 4, peer);
                }
                else if (kcp != null && d.Length > 4)
                {
                    kcp.Input(d, 0, d.Length);
                }
            }
            if (kcp == null)
                return;
            kcp.Update(UDPSocketClient.Now());
            int n;
            // Recv returns a negative number when no complete message is waiting, so this drains
            // all that are ready.
            while ((n = kcp.Recv(buffer, 0, buffer.Length)) >= 0)
                received.Add(buffer[..n]);
        }

        // The server has no thread of its own: Serve runs inside the condition, so it gets a turn
        // after each client frame.
        Assert.True(m_f.FramesUntil(() => { Serve(); return m_f.List("results").Length > 0; }));
        Assert.Equal(["0/0"], m_f.List("results"));

        m_f.Net.SendMessage(1, 2, 3, 4, Encoding.ASCII.GetBytes("over udp"));
        Assert.True(m_f.FramesUntil(() => { Serve(); return received.Count > 0; }));
        // Skips the 8-byte packet header. There is no length prefix here, since KCP keeps message
        // boundaries.
        Assert.Equal(Encoding.ASCII.GetBytes("over udp"), received[0][8..]);

        byte[] packet = PacketBytes.Received(5, 6, 7, 100, 55, Encoding.ASCII.GetBytes("from the server"));
        // Send only queues the packet; it leaves when Serve next calls Update, which is why the
        // wait below keeps calling Serve.
        kcp!.Send(packet, 0, packet.Length);
        Assert.True(m_f.FramesUntil(() => { Serve(); return m_f.List("messages").Length > 0; }));
        Assert.Equal(["5,6,7,100,55,from the server"], m_f.List("messages"));

        // This datagram bypasses KCP. Four bytes of 2 are taken by the client as the server ending
        // the session, reported as 1/8.
        server.Send([2, 2, 2, 2], 4, peer);
        Assert.True(m_f.FramesUntil(() => m_f.List("results").Length == 2));
        Assert.Equal("1/8", m_f.List("results")[1]);
        Assert.False(m_f.Net.isConnected);
    }
}
