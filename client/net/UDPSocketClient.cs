/*
 * Carries one game connection at a time from handshake to close. CreateConnection opens the socket
 * and starts the receive loop and the send thread; after that the owner must keep calling Update,
 * which repeats the handshake until a reply brings the conversation id, then feeds datagrams to
 * KCP, hands whole messages to the sink and sends heartbeats. Outgoing bytes pass through PushSend
 * into m_QueueToSend, which is also the lock the send thread waits on. Disconnect ends the session
 * but leaves the socket open; Close also stops the thread and drops the buffers and the sink.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Zorv.Base;
using Zorv.Platform;

namespace Zorv.Net;

/// <summary>
/// Game-protocol packets over a UDP session: 4-byte handshake, heartbeat and disconnect
/// datagrams, then KCP messages with the conversation id from the handshake reply. The session
/// and its state machine run on the main thread in <see cref="Update"/>; datagrams arrive
/// through an asynchronous receive into a switch queue, and go out through a send thread.
/// </summary>
public sealed class UDPSocketClient : ISocketClient
{
    public const uint CONNECT_TIMEOUT = 5000;
    public const uint RESEND_CONNECT = 500;
    public const uint RECEIVE_TIMEOUT = 10000;
    public const uint RESEND_HEART = 1000;
    public const uint RECEIVE_FRAME_OUT = 300;
    public const int BufferSize = 8192;
    public const int ReceiveBufferSize = 16384;
    /// <summary>How long the idle send thread waits before it sends a keep-alive itself.</summary>
    public const int SendIdleWait = 2000;
    public static readonly DateTime utc_time = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Also marks the current connection: ReceiveLoop goes on only while this field holds the
    /// client it was started with, so replacing or clearing it ends the earlier loop.
    /// </summary>
    private volatile UdpClient? mUdpClient;
    private volatile IPEndPoint? mIPEndPoint;
    private IPEndPoint? mSvrEndPoint;
    private KCP? mKcp;
    private bool mNeedUpdateFlag;
    private uint mNextUpdateTime;
    private bool mInConnectStage;
    private volatile bool mConnectSucceed;
    private uint mConnectStartTime;
    /// <summary>
    /// Time of the last handshake or heartbeat queued by Update. Message traffic does not move it,
    /// so heartbeats go out about once a second even while messages flow.
    /// </summary>
    private uint mLastSendTime;
    private uint mLastReceiveTime;
    private byte[] mHandshakePack = [0, 0, 0, 0];
    private byte[] mHeartPack = [1, 1, 1, 1];
    private byte[] mDisconnectPack = [2, 2, 2, 2];
    private uint mCurFrame;
    private uint mLasRecieveFrame;
    private uint m_nDisconnectError;
    private ISocketSink? m_socketSink;
    private uint m_nSocketID;
    private byte[] packbuffer = new byte[BufferSize];
    private byte[] recievebuffer = new byte[ReceiveBufferSize];
    private readonly ThreadDataSwap m_oSendDataSwap = new();
    private readonly SwitchQueue<byte[]> mRecvQueue = new(128);
    private volatile bool m_Abort;
    private Thread? m_ThreadSend;
    private volatile bool m_bRunSend;
    private readonly Queue<QueueNode<ByteData>> m_QueueToSend = new();
    private readonly Func<uint> m_clock;
    private readonly KCP.OutputHandler m_output;

    public UDPSocketClient() : this(null)
    {
    }

    /// <param name="clock">The session clock in milliseconds; by default milliseconds since 1970 UTC, low 32 bits.</param>
    public UDPSocketClient(Func<uint>? clock)
    {
        m_clock = clock ?? Now;
        m_output = PushSend;
        m_oSendDataSwap.Create();
    }

    /// <summary>Milliseconds since 1970-01-01 00:00 UTC, rounded, low 32 bits.</summary>
    public static uint Now() => unchecked((uint)(long)Math.Round((DateTime.UtcNow - utc_time).TotalMilliseconds));

    public void SetSink(ISocketSink sink) => m_socketSink = sink;

    public void SetSocketID(uint id) => m_nSocketID = id;

    public bool CanClose() => !m_bRunSend;

    /// <summary>Whether the handshake has been answered and the session not ended since.</summary>
    public bool IsConnected => mConnectSucceed;

    /// <summary>The sender of the last received datagram.</summary>
    public IPEndPoint? LastSender => mIPEndPoint;

    public void CreateConnection(string serverAddress, int port)
    {
        CloseSocket();
        IPAddress[] addresses = Dns.GetHostAddresses(serverAddress);
        if (addresses.Length == 0)
            throw new SocketException((int)SocketError.HostNotFound);
        mSvrEndPoint = new IPEndPoint(addresses[0], port);
        var client = new UdpClient(mSvrEndPoint.AddressFamily);
        client.Connect(mSvrEndPoint);

        // One send thread per client: the earlier connection's thread ends first.
        StopSendThread();
        // Zeroes mLastSendTime among the rest, so the first Update normally finds more than 500 ms
        // elapsed and sends the handshake at once.
        ResetState();
        uint now = m_clock();
        mInConnectStage = true;
        mConnectStartTime = now;
        mLastReceiveTime = now;
        // The four bytes 2, 2, 2, 2 read as 0x02020202 (33686018), the value a 4-byte datagram
        // must have to count as a disconnect.
        m_nDisconnectError = BinaryPrimitives.ReadUInt32LittleEndian(mDisconnectPack);
        // Must be set before ReceiveLoop starts, because the loop compares its client with this
        // field and would otherwise end at once.
        mUdpClient = client;
        _ = ReceiveLoop(client);

        // Cleared after StopSendThread, as the earlier thread reads the same flag. m_bRunSend is
        // raised before the start, so that the new thread's finally block writes it last.
        m_Abort = false;
        m_bRunSend = true;
        var thread = new Thread(ThreadSend) { IsBackground = true, Name = "UDPSocketClient send" };
        m_ThreadSend = thread;
        thread.Start(client);
    }

    /// <summary>
    /// Stores the sender and queues the bytes, nothing more. Parsing is left to Update, so neither
    /// KCP nor the sink is called from this loop.
    /// </summary>
    private async Task ReceiveLoop(UdpClient client)
    {
        while (ReferenceEquals(client, mUdpClient))
        {
            UdpReceiveResult result;
            try
            {
                result = await client.ReceiveAsync().ConfigureAwait(false);
            }
            catch (ObjectDisposedException)
            {
                return;
            }
            catch (SocketException e) when (e.SocketErrorCode is SocketError.ConnectionReset or SocketError.ConnectionRefused)
            {
                // The server's port was not open when a datagram reached it; keep listening.
                continue;
            }
            catch (Exception e)
            {
                if (ReferenceEquals(client, mUdpClient))
                    EngineLog.LogError("UDPSocketClient receive error:" + e.Message);
                return;
            }
            if (!ReferenceEquals(client, mUdpClient))
                return;
            mIPEndPoint = result.RemoteEndPoint;
            mRecvQueue.Push(result.Buffer);
        }
    }

    /// <summary>
    /// Leaves the socket, the send thread and the send queue to the callers. Emptying mRecvQueue
    /// matters because the first datagram of a new session is read as its handshake reply.
    /// </summary>
    private void ResetState()
    {
        mKcp?.Release();
        mKcp = null;
        mNeedUpdateFlag = false;
        mNextUpdateTime = 0;
        mInConnectStage = false;
        mConnectSucceed = false;
        mConnectStartTime = 0;
        mLastSendTime = 0;
        mRecvQueue.Clear();
    }

    /// <summary>
    /// Packs the message into KCP; the next connected Update turns it into datagrams through
    /// PushSend. Without a connection or a KCP, or above 8192 bytes, the message is dropped, yet
    /// the node still goes back to the sink through OnFinishSendData.
    /// </summary>
    public void Send(QueueNode<IPackageData> node)
    {
        IPackageData? packet = node.item;
        if (mConnectSucceed && packet != null)
        {
            if (mKcp == null)
            {
                EngineLog.LogWarning("TCP::Send()-->mKcp==null");
            }
            else if (packet.GetPackSize() > packbuffer.Length)
            {
                // Never written past the pack buffer.
                EngineLog.LogError(string.Format("Send message error:{0}", SocketError.MessageSize));
            }
            else
            {
                int n = packet.Pack(packbuffer, 0);
                mKcp.Send(packbuffer, 0, n);
                mNeedUpdateFlag = true;
            }
        }
        m_socketSink?.OnFinishSendData(node);
    }

    /// <summary>Queues one datagram for the send thread in a pooled buffer. Main thread.</summary>
    private void PushSend(byte[] data, int length)
    {
        m_oSendDataSwap.Update();
        QueueNode<ByteData> node = m_oSendDataSwap.Aloc(length);
        Buffer.BlockCopy(data, 0, node.item.data, 0, length);
        node.item.nLen = length;
        lock (m_QueueToSend)
        {
            m_QueueToSend.Enqueue(node);
            Monitor.Pulse(m_QueueToSend);
        }
    }

    /// <summary>
    /// Takes one datagram per turn and sends it outside the lock, so PushSend does not wait for the
    /// socket. After 2000 ms without one it sends a heartbeat or handshake by itself. It ends on
    /// m_Abort or a disposed socket; a SocketException is only logged.
    /// </summary>
    private void ThreadSend(object? state)
    {
        var client = (UdpClient)state!;
        try
        {
            while (true)
            {
                QueueNode<ByteData>? node = null;
                lock (m_QueueToSend)
                {
                    if (m_QueueToSend.Count == 0)
                    {
                        if (m_Abort)
                            return;
                        Monitor.Wait(m_QueueToSend, SendIdleWait);
                        // The pulse may come from a stop instead of new data, so the flag is
                        // checked again after waking.
                        if (m_Abort)
                            return;
                    }
                    if (m_QueueToSend.Count > 0)
                        node = m_QueueToSend.Dequeue();
                }
                try
                {
                    if (node != null)
                    {
                        int len = node.item.nLen;
                        int sent = client.Send(node.item.data, len);
                        if (sent < len)
                            EngineLog.LogError("Send message error: num==" + sent + " len==" + len);
                        m_oSendDataSwap.Recycle(ref node);
                    }
                    else
                    {
                        // The main thread has stalled: keep the session alive from here.
                        byte[] pack = mConnectSucceed ? mHeartPack : mHandshakePack;
                        client.Send(pack, pack.Length);
                    }
                }
                catch (SocketException e)
                {
                    // A datagram that could not go out (the server's port closed, say) ends nothing.
                    EngineLog.LogError("Send message error:" + e.SocketErrorCode);
                }
                if (m_Abort)
                    return;
            }
        }
        catch (ObjectDisposedException)
        {
        }
        catch (Exception e)
        {
            EngineLog.LogError("UDPSocketClient send thread error:" + e);
        }
        finally
        {
            m_bRunSend = false;
        }
    }

    /// <summary>
    /// Unsigned subtraction stays right when the clock wraps, about every 49.7 days: start
    /// 4294967000 and now 704 give 1000 ms.
    /// </summary>
    private bool connect_timeout(uint now) => unchecked(now - mConnectStartTime) > CONNECT_TIMEOUT;

    private bool need_send_connect_packet(uint now) => unchecked(now - mLastSendTime) > RESEND_CONNECT;

    /// <summary>
    /// Both limits must be passed. After a long pause the clock alone may show 10 s, but more than
    /// 300 updates must also have gone by since the last datagram. At 60 updates a second the time
    /// limit is reached last; at 20 it is the frame limit, after about 15 s.
    /// </summary>
    private bool receive_timeout(uint now) => unchecked(now - mLastReceiveTime) > RECEIVE_TIMEOUT && unchecked(mCurFrame - mLasRecieveFrame) > RECEIVE_FRAME_OUT;

    private bool need_send_heart_packet(uint now) => unchecked(now - mLastSendTime) > RESEND_HEART;

    /// <summary>Runs the session once: handshake and its time-out, or received datagrams, KCP, the receive time-out and the heartbeat.</summary>
    public void Update()
    {
        mCurFrame++;
        if (mInConnectStage)
            UpdateConnect(m_clock());
        else if (mConnectSucceed)
            UpdateConnected(m_clock());
    }

    /// <summary>
    /// Tests the time-out first, so a reply found after more than 5000 ms is not read. Until
    /// ConnectReply accepts a reply, the handshake is repeated about every 500 ms.
    /// </summary>
    private void UpdateConnect(uint now)
    {
        if (connect_timeout(now))
        {
            Disconnect();
            mInConnectStage = false;
            m_socketSink?.OnConnectError(m_nSocketID, SOCKET_ERROR.SOCKET_ERROR_CONNECT_FAIL);
            return;
        }
        if (need_send_connect_packet(now))
        {
            mLastSendTime = now;
            PushSend(mHandshakePack, mHandshakePack.Length);
        }
        if (!ConnectReply())
            return;
        // Also runs in frames without a reply, so the receive time-out counts from the end of the
        // handshake stage, not from its start.
        mLastReceiveTime = now;
        mLasRecieveFrame = mCurFrame;
    }

    // False when a reply was rejected: the rest of this frame's update is skipped.
    private bool ConnectReply()
    {
        mRecvQueue.Switch();
        if (mRecvQueue.Empty())
            return true;
        // Reads one reply per update. Bytes 7, 0, 0, 0 give conversation id 7; a reply under four
        // bytes or with id 0 is rejected and the handshake goes on.
        byte[] reply = mRecvQueue.Pop();
        if (reply.Length < 4)
            return false;
        uint conv = BinaryPrimitives.ReadUInt32LittleEndian(reply);
        if (conv == 0)
        {
            EngineLog.LogError("inlvaid connect back packet");
            return false;
        }
        var kcp = new KCP(conv, m_output);
        kcp.NoDelay(1, 10, 2, true);
        kcp.WndSize(32, 32);
        kcp.SetMtu(1400);
        mKcp = kcp;
        // Run the new session at the first connected update.
        mNeedUpdateFlag = true;
        // The state changes before OnConnect is called, so a Send from inside that callback is
        // accepted.
        mInConnectStage = false;
        mConnectSucceed = true;
        m_socketSink?.OnConnect(m_nSocketID);
        return true;
    }

    /// <summary>
    /// Queued datagrams are read before the time-out is tested, so data that came in during a stall
    /// refreshes mLastReceiveTime first.
    /// </summary>
    private void UpdateConnected(uint now)
    {
        mRecvQueue.Switch();
        bool arrived = !mRecvQueue.Empty();
        bool ended = false;
        while (!mRecvQueue.Empty())
        {
            byte[] datagram = mRecvQueue.Pop();
            mNeedUpdateFlag = true;
            // Longer datagrams are KCP input. One of exactly four bytes is a control packet, and
            // only the disconnect value ends the session; other short datagrams merely count as a
            // sign of life.
            if (datagram.Length > 4)
            {
                mKcp?.Input(datagram, 0, datagram.Length);
                ReadMessages();
            }
            else if (datagram.Length == 4 && BinaryPrimitives.ReadUInt32LittleEndian(datagram) == m_nDisconnectError)
            {
                EngineLog.LogWarning("recive disconnect data....");
                mConnectSucceed = false;
                m_socketSink?.OnConnectError(m_nSocketID, SOCKET_ERROR.SOCKET_ERROR_SERVER_HANDSHAKE_DISCONNECT);
                ended = true;
                break;
            }
        }
        if (arrived && !ended)
        {
            mLastReceiveTime = now;
            mLasRecieveFrame = mCurFrame;
        }
        KCP? kcp = mKcp;
        // The signed difference keeps the test right across a clock wrap: next 4294967290 and now
        // 4 give 10, so the update is due.
        if (kcp != null && (mNeedUpdateFlag || unchecked((int)(now - mNextUpdateTime)) >= 0))
        {
            kcp.Update(now);
            mNextUpdateTime = kcp.Check(now);
            mNeedUpdateFlag = false;
        }
        if (receive_timeout(now))
        {
            // Sent at once: the send queue is discarded by the disconnect right after.
            SendDirect(mDisconnectPack);
            EngineLog.LogWarning("send disconnect data....");
            Disconnect();
            m_socketSink?.OnConnectError(m_nSocketID, SOCKET_ERROR.SOCKET_ERROR_CLIENT_HANDSHAKE_TIMEOUT);
            return;
        }
        if (need_send_heart_packet(now))
        {
            mLastSendTime = now;
            PushSend(mHeartPack, mHeartPack.Length);
        }
    }

    private void SendDirect(byte[] datagram)
    {
        try
        {
            mUdpClient?.Send(datagram, datagram.Length);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            EngineLog.LogError("Send message error:" + e.Message);
        }
    }

    private void ReadMessages()
    {
        KCP? kcp;
        // Read again on each turn, because the sink's handler may close the client, which clears
        // mKcp.
        while ((kcp = mKcp) != null)
        {
            int size = kcp.PeekSize();
            if (size < 0)
                break;
            if (size == 0 || size > recievebuffer.Length)
            {
                // An empty message carries no packet; one beyond the receive buffer can never be
                // read. Either would block every later message, so it is dropped.
                if (size > 0)
                    EngineLog.LogError("UDPSocketClient: a message of " + size + " bytes exceeds the receive buffer of " + recievebuffer.Length + " bytes; dropped");
                kcp.DropMessage();
                continue;
            }
            int n = kcp.Recv(recievebuffer, 0, recievebuffer.Length);
            try
            {
                // The buffer is reused for the next message, so the sink must finish with the
                // bytes or copy them before it returns. An exception there costs only that
                // message.
                m_socketSink?.OnReceive(m_nSocketID, recievebuffer, 0, n);
            }
            catch (Exception e)
            {
                EngineLog.LogError("UDPSocketClient: packet handling failed: " + e);
            }
        }
    }

    /// <summary>
    /// Does not tell the sink; the time-out paths in Update report the error themselves. Clearing
    /// the queue discards unsent datagrams, so the woken send thread finds nothing left to send and
    /// sees m_Abort.
    /// </summary>
    public void Disconnect()
    {
        mConnectSucceed = false;
        mInConnectStage = false;
        m_Abort = true;
        lock (m_QueueToSend)
        {
            m_QueueToSend.Clear();
            Monitor.PulseAll(m_QueueToSend);
        }
    }

    /// <summary>
    /// Returns at once when there is no live thread, or on the send thread itself, where Join would
    /// wait for its own end. Otherwise it waits up to 3000 ms, one second more than the idle wait.
    /// </summary>
    private void StopSendThread()
    {
        Thread? thread = m_ThreadSend;
        if (thread == null || !thread.IsAlive || thread == Thread.CurrentThread)
            return;
        m_Abort = true;
        lock (m_QueueToSend)
            Monitor.PulseAll(m_QueueToSend);
        thread.Join(SendIdleWait + 1000);
    }

    /// <summary>
    /// The field is cleared before Dispose, so a receive that fails because of it finds its client
    /// no longer current and ends without a log entry.
    /// </summary>
    private void CloseSocket()
    {
        UdpClient? client = mUdpClient;
        mUdpClient = null;
        client?.Dispose();
    }

    /// <summary>
    /// The send thread is stopped before the pool and the socket go, as it uses both. Closing is
    /// final: the pack and receive buffers become empty, and CreateConnection does not allocate
    /// them again.
    /// </summary>
    public void Close()
    {
        Disconnect();
        StopSendThread();
        m_oSendDataSwap.Release();
        CloseSocket();
        lock (m_QueueToSend)
            m_QueueToSend.Clear();
        ResetState();
        packbuffer = [];
        recievebuffer = [];
        m_socketSink = null;
    }

    /// <summary>
    /// Stops at the smaller of size and the buffer's length. Bytes 1 and 255 give "1 255 ", in
    /// decimal with a space after each.
    /// </summary>
    public static string dump_bytes(byte[] buf, int size)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < size && i < buf.Length; i++)
            sb.Append(buf[i]).Append(' ');
        return sb.ToString();
    }
}
