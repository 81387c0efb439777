using System.Net;
using System.Net.Sockets;
using Zorv.Base;
using Zorv.Platform;

namespace Zorv.Net;

/// <summary>
/// Game-protocol packets over TCP: each frame is a 2-byte little-endian length word whose bit 15
/// marks an LZO1X-compressed payload. One receive thread and one send thread per connection;
/// every event reaches the sink with the socket id, so the owner can ignore a retired client.
/// </summary>
public sealed class TCPSocketClient : ISocketClient
{
    public const int MESSAGE_HEAD_LEN = 2;
    public const int BufferSize = 8192;
    public const int MaxDecompressSize = 32768;
    public const int CompressFlag = 0x8000;
    public const int PacketLenSize = 2;
    public const int PacketIDSize = 0;
    public const int PacketHeaderSize = PacketLenSize + PacketIDSize;
    /// <summary>The largest payload a frame can carry: the whole frame must fit the receive buffer.</summary>
    public const int MaxPayloadSize = BufferSize - PacketHeaderSize;

    // How long Close waits for a transport thread to see its socket go.
    private const int ThreadJoinMillis = 1000;

    private volatile Socket? m_Connection;
    private volatile ISocketSink? m_socketSink;
    private byte[]? m_DecompressData;
    private uint m_nSocketID;
    private volatile bool m_Abort;
    private Thread? m_ThreadReceive;
    private volatile bool m_bRunReceive;
    private Thread? m_ThreadSend;
    private volatile bool m_bRunSend;
    private readonly Queue<QueueNode<IPackageData>> m_QueueToSend = new();

    public TCPSocketClient()
    {
        m_DecompressData = new byte[MaxDecompressSize];
    }

    public void SetSink(ISocketSink sink) => m_socketSink = sink;

    public void SetSocketID(uint id) => m_nSocketID = id;

    public bool IsConnected() => m_Connection is { Connected: true };

    public bool CanClose() => !m_bRunReceive && !m_bRunSend;

    public void Update()
    {
    }

    public void CreateConnection(string serverAddress, int port)
    {
        if (IsConnected())
            Disconnect();
        // One client never runs two threads of a kind: the earlier connection's threads end first.
        JoinThreads();
        IPAddress[] addresses = Dns.GetHostAddresses(serverAddress);
        if (addresses.Length == 0)
            throw new SocketException((int)SocketError.HostNotFound);
        AddressFamily family = addresses[0].AddressFamily == AddressFamily.InterNetworkV6 ? AddressFamily.InterNetworkV6 : AddressFamily.InterNetwork;
        var socket = new Socket(family, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        Socket? old = m_Connection;
        m_Connection = socket;
        old?.Dispose();
        m_Abort = false;
        socket.ConnectAsync(addresses, port).ContinueWith(t => OnConnected(socket, t), TaskScheduler.Default);
    }

    private void OnConnected(Socket socket, Task connect)
    {
        // Packets queued before the connection completed are dropped, not handed back.
        lock (m_QueueToSend)
            m_QueueToSend.Clear();
        ISocketSink? sink = m_socketSink;
        uint id = m_nSocketID;
        if (m_Abort || !ReferenceEquals(socket, m_Connection))
        {
            // Told to stop (or replaced) while connecting: the connection is not used.
            socket.Dispose();
            return;
        }
        if (!connect.IsCompletedSuccessfully)
        {
            sink?.OnConnectError(id, SOCKET_ERROR.SOCKET_ERROR_CONNECT_FAIL);
            return;
        }
        var receive = new Thread(ThreadReceive) { IsBackground = true, Name = "TCPSocketClient receive" };
        var send = new Thread(ThreadSend) { IsBackground = true, Name = "TCPSocketClient send" };
        m_ThreadReceive = receive;
        m_ThreadSend = send;
        m_bRunReceive = true;
        m_bRunSend = true;
        receive.Start(socket);
        send.Start(socket);
        sink?.OnConnect(id);
    }

    public void Send(QueueNode<IPackageData> node)
    {
        lock (m_QueueToSend)
        {
            m_QueueToSend.Enqueue(node);
            Monitor.Pulse(m_QueueToSend);
        }
    }

    public void Disconnect()
    {
        m_Abort = true;
        lock (m_QueueToSend)
        {
            m_QueueToSend.Clear();
            Monitor.PulseAll(m_QueueToSend);
        }
        Socket? socket = m_Connection;
        if (socket is { Connected: true })
        {
            try
            {
                socket.Shutdown(SocketShutdown.Both);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                EngineLog.LogError(string.Format("Disconnect error:{0}", e));
            }
        }
    }

    public void Close()
    {
        Disconnect();
        lock (m_QueueToSend)
        {
            m_QueueToSend.Clear();
            Monitor.PulseAll(m_QueueToSend);
        }
        JoinThreads();
        Socket? socket = m_Connection;
        m_Connection = null;
        if (socket != null)
        {
            try
            {
                socket.Close();
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                EngineLog.LogError(string.Format("Close error:{0}", e));
            }
        }
        JoinThreads();
        m_socketSink = null;
        m_DecompressData = null;
    }

    private void JoinThreads()
    {
        Thread? receive = m_ThreadReceive, send = m_ThreadSend;
        if (receive != null && receive != Thread.CurrentThread && receive.IsAlive)
            receive.Join(ThreadJoinMillis);
        if (send != null && send != Thread.CurrentThread && send.IsAlive)
            send.Join(ThreadJoinMillis);
    }

    private void ThreadReceive(object? state)
    {
        var socket = (Socket)state!;
        var pb = new PacketBuffer();
        byte[] decompress = m_DecompressData ?? new byte[MaxDecompressSize];
        try
        {
            while (!m_Abort && socket.Connected)
            {
                // A full buffer holds the start of a frame longer than it: the receive yields nothing,
                // and the connection ends as a close, as the scripts have always seen it.
                int n = pb.len < BufferSize ? socket.Receive(pb.buffer, pb.len, BufferSize - pb.len, SocketFlags.None) : 0;
                if (n < 1)
                {
                    m_socketSink?.OnClose(m_nSocketID);
                    break;
                }
                pb.len += n;
                CutFrames(pb, decompress);
            }
        }
        catch (Exception e)
        {
            // A failure after the owner told the client to stop is the stop itself.
            if (!m_Abort)
            {
                m_Abort = true;
                EngineLog.LogError(string.Format("ThreadReceive error:{0}", e));
                StopAfterReceiveFailure(socket);
                m_socketSink?.OnConnectError(m_nSocketID, SOCKET_ERROR.SOCKET_ERROR_CONNECT_ERROR);
            }
        }
        finally
        {
            m_bRunReceive = false;
        }
    }

    // The stream cannot be resynchronised after a bad frame: wake the send thread and let the peer see the close.
    private void StopAfterReceiveFailure(Socket socket)
    {
        lock (m_QueueToSend)
            Monitor.PulseAll(m_QueueToSend);
        try
        {
            if (socket.Connected)
                socket.Shutdown(SocketShutdown.Both);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
    }

    /// <summary>
    /// Delivers every whole frame held in the buffer, in order, and moves the remainder to the
    /// front of the other buffer. A frame too long for the receive buffer is never whole: the bytes
    /// wait until the buffer is full (then the receive thread closes). A compressed payload that
    /// does not decode into the decompression array fails with <see cref="InvalidDataException"/>.
    /// </summary>
    internal void CutFrames(PacketBuffer pb, byte[] decompress)
    {
        byte[] buf = pb.buffer;
        int offset = 0;
        while (pb.len - offset >= PacketHeaderSize)
        {
            int word = buf[offset] | buf[offset + 1] << 8;
            int payload = word & 0x7FFF;
            if (pb.len - offset - PacketHeaderSize < payload)
                break;
            if ((word & CompressFlag) != 0)
            {
                int size = Lzo.Decompress(buf, offset + PacketHeaderSize, payload, decompress);
                if (size < 0)
                    throw new InvalidDataException("LZO1X decoding failed (" + size + ") for a frame of " + payload + " bytes");
                if (size < payload)
                    EngineLog.LogError("error: packet decode size> org size:" + size + ">" + payload);
                Deliver(decompress, 0, size);
            }
            else
            {
                Deliver(buf, offset + PacketHeaderSize, payload);
            }
            offset += PacketHeaderSize + payload;
        }
        int rest = pb.len - offset;
        if (rest > 0 && offset > 0)
        {
            Buffer.BlockCopy(buf, offset, pb.swapBuffer, 0, rest);
            (pb.buffer, pb.swapBuffer) = (pb.swapBuffer, pb.buffer);
        }
        pb.len = rest;
    }

    private void Deliver(byte[] buffer, int offset, int size)
    {
        try
        {
            m_socketSink?.OnReceive(m_nSocketID, buffer, offset, size);
        }
        catch (Exception e)
        {
            // One bad packet must not end the connection.
            EngineLog.LogError("TCPSocketClient: packet handling failed: " + e);
        }
    }

    private void ThreadSend(object? state)
    {
        var socket = (Socket)state!;
        var frame = new byte[BufferSize];
        try
        {
            while (socket.Connected)
            {
                QueueNode<IPackageData> node;
                lock (m_QueueToSend)
                {
                    while (m_QueueToSend.Count == 0)
                    {
                        if (m_Abort)
                            return;
                        Monitor.Wait(m_QueueToSend);
                    }
                    if (m_Abort)
                        return;
                    node = m_QueueToSend.Dequeue();
                }
                SocketError error = SocketError.Success;
                IPackageData? packet = node.item;
                // A packet that does not fit the frame buffer is not sent (and never written past it).
                if (packet == null || packet.GetPackSize() > BufferSize - MESSAGE_HEAD_LEN)
                {
                    error = SocketError.MessageSize;
                }
                else
                {
                    int n = packet.Pack(frame, MESSAGE_HEAD_LEN);
                    frame[0] = (byte)n;
                    frame[1] = (byte)(n >> 8);
                    socket.Send(frame, 0, n + MESSAGE_HEAD_LEN, SocketFlags.None, out error);
                }
                try
                {
                    m_socketSink?.OnFinishSendData(node);
                }
                catch (Exception e)
                {
                    EngineLog.LogError("TCPSocketClient: sent packet hand-back failed: " + e);
                }
                if (error != SocketError.Success)
                    EngineLog.LogError(string.Format("Send message error:{0}", error));
                if (m_Abort)
                    return;
            }
        }
        catch (Exception e)
        {
            if (!m_Abort)
                EngineLog.LogError(string.Format("Send message error:{0}", e.Message));
        }
        finally
        {
            m_bRunSend = false;
        }
    }
}
