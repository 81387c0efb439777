using Zorv.Base;
using Zorv.Engine;
using Zorv.Platform;
using Zorv.Script;

namespace Zorv.Net;

/// <summary>
/// The scripts' game-protocol client: connects over TCP or the UDP session, sends packets and,
/// once per engine frame, delivers the pending connect result and then every queued packet to
/// the scripts' message function. Packets are queued from whichever thread receives them;
/// packets, their nodes and their body buffers are recycled.
/// </summary>
public sealed class Net : Singleton<Net>, ISocketSink
{
    public const uint MAX_ACTION_MODULE_MSG = 400;
    public const int CONNECT_INDEX_NONE = -1;
    public const int MAX_CACHE_SIZE = 100;
    public const int MESSAGE_HEAD_LEN = 8;

    private readonly ThreadQueue<IPackageData> m_oSendRecycle = new();
    private readonly ThreadQueue<IPackageData> m_oRecieveRecycle = new();
    private readonly ThreadQueue<IPackageData> m_oRecieveQueue = new();
    private readonly MemPool m_oRecieveMemPool = new();
    private volatile uint m_nCurSocketID;
    private SOCKET_ERROR m_eReason;
    public int recvMessageCount;
    private volatile bool m_isConnected;
    private volatile ISocketClient? m_CurrentSocketClient;
    private readonly List<ISocketClient> m_SocketList = new();
    private ConnectErrorCode m_ConnErrorCode = ConnectErrorCode.Unknow;
    private Action<int, int>? m_ConnectAction;
    private LuaCallback? m_LuaConnectCallback;
    private LuaCallback? m_MessageFunc;
    private string m_IP = "127.0.0.1";
    private int m_Port;

    // Guards the current client and socket id against the receiving threads: the id check and the
    // hand-off into the queues are one step with respect to a switch of clients. It also
    // serialises the receiving threads of a retired and a current client, which share the
    // receive queue, its recycle queue and the body pool, and publishes the pending result
    // (code and reason) as one unit.
    private readonly object m_oReceiveLock = new();
    // Serialises the send threads of retired and current clients handing sent packets back.
    private readonly object m_oSendRecycleLock = new();
    private PackageData? m_oDelivering;
    private readonly Action<IntPtr> m_pushPacketArgs;

    /// <summary>Makes the transport for a connection type; TCP for non-zero types, the UDP session for 0.</summary>
    internal Func<int, ISocketClient>? ClientFactory;

    public Net()
    {
        m_oSendRecycle.Create();
        m_oRecieveRecycle.Create();
        m_oRecieveQueue.Create();
        m_oRecieveMemPool.Create();
        m_pushPacketArgs = PushPacketArgs;
    }

    public bool isConnected => m_isConnected;

    protected override void Awake() => SceneManager.KeepAcrossLoads(SceneObject);

    /// <summary>The pending connect result; <see cref="ConnectErrorCode.Unknow"/> when none is pending.</summary>
    internal ConnectErrorCode PendingResult
    {
        get { lock (m_oReceiveLock) return m_ConnErrorCode; }
    }

    /// <summary>The reason that goes with the pending (or last delivered) result.</summary>
    internal SOCKET_ERROR Reason
    {
        get { lock (m_oReceiveLock) return m_eReason; }
    }

    internal uint CurrentSocketID => m_nCurSocketID;

    /// <summary>Retired clients not closed yet.</summary>
    internal int RetiredCount => m_SocketList.Count;

    internal int ReceiveRecycleCount => m_oRecieveRecycle.Size();

    public void RegistMessageFunction(LuaCallback? function)
    {
        if (ReferenceEquals(function, m_MessageFunc))
            return;
        m_MessageFunc?.Release();
        m_MessageFunc = function;
    }

    /// <summary>
    /// Connects to a server: type 0 the UDP session, any other type TCP. Does nothing while
    /// connected. The callback gets (code, reason) once per connect result; without one, results
    /// still update <see cref="isConnected"/>.
    /// </summary>
    public void Connect(string ip, int port, int type, LuaCallback? callback)
    {
        if (m_isConnected)
        {
            if (!ReferenceEquals(callback, m_LuaConnectCallback))
                callback?.Release();
            return;
        }
        m_IP = ip;
        m_Port = port;
        if (m_ConnectAction != null && SameFunction(callback, m_LuaConnectCallback))
        {
            if (!ReferenceEquals(callback, m_LuaConnectCallback))
                callback?.Release();
        }
        else
        {
            m_LuaConnectCallback?.Release();
            m_LuaConnectCallback = callback;
            m_ConnectAction = callback == null ? static (_, _) => { } : (code, reason) => CallConnectCallback(callback, code, reason);
        }
        EngineLog.Log(" udp==0,tcp==1 当前尝试连接的类型 :" + type + "连接IP" + ip + "连接的端口：" + port);
        if (port == 0)
        {
            lock (m_oReceiveLock)
                m_ConnErrorCode = ConnectErrorCode.Lost;
            return;
        }
        ISocketClient client = ClientFactory?.Invoke(type) ?? (type != 0 ? new TCPSocketClient() : new UDPSocketClient());
        uint id;
        lock (m_oReceiveLock)
        {
            RetireCurrent();
            m_eReason = SOCKET_ERROR.SOCKET_ERROR_NON;
            id = ++m_nCurSocketID;
            m_CurrentSocketClient = client;
        }
        client.SetSink(this);
        client.SetSocketID(id);
        ReConnect(ip, port);
    }

    private void RetireCurrent()
    {
        ISocketClient? current = m_CurrentSocketClient;
        if (current == null)
            return;
        current.Disconnect();
        m_SocketList.Add(current);
        m_CurrentSocketClient = null;
    }

    private static bool SameFunction(LuaCallback? a, LuaCallback? b)
    {
        if (ReferenceEquals(a, b))
            return true;
        if (a == null || b == null || a.IsReleased || b.IsReleased || !ReferenceEquals(a.Env, b.Env))
            return false;
        IntPtr L = a.Env.L;
        int top = LuaNative.lua_gettop(L);
        try
        {
            return a.Push(L) && b.Push(L) && LuaNative.lua_rawequal(L, -1, -2) != 0;
        }
        finally
        {
            LuaNative.lua_settop(L, top);
        }
    }

    private static void CallConnectCallback(LuaCallback callback, int code, int reason)
    {
        IntPtr L = callback.Env.L;
        int top = LuaNative.lua_gettop(L);
        if (!callback.Call(2, 0, out string? error, l =>
            {
                LuaNative.lua_pushinteger(l, code);
                LuaNative.lua_pushinteger(l, reason);
            }))
            EngineLog.LogError(error ?? "Lua error");
        LuaNative.lua_settop(L, top);
    }

    /// <summary>Connects the current client again; a failure to start becomes an Error result.</summary>
    public void ReConnect(string ip, int port)
    {
        lock (m_oReceiveLock)
            m_ConnErrorCode = ConnectErrorCode.Unknow;
        try
        {
            m_CurrentSocketClient?.CreateConnection(ip, port);
        }
        catch (Exception e)
        {
            lock (m_oReceiveLock)
                m_ConnErrorCode = ConnectErrorCode.Error;
            EngineLog.LogError(string.Format("connecting {0}:{1}, {2}", ip, port, e.Message));
        }
    }

    public void Disconnect()
    {
        m_ConnectAction = null;
        m_LuaConnectCallback?.Release();
        m_LuaConnectCallback = null;
        lock (m_oReceiveLock)
            RetireCurrent();
        QueueNode<IPackageData>? node;
        while ((node = m_oRecieveQueue.Pop()) != null)
            RecycleReceived(node);
        m_isConnected = false;
    }

    /// <summary>Queues a packet (source, destination, module, action, body) on the current client; nothing without one.</summary>
    public void SendMessage(byte srcEndPoint, byte dstEndPoint, ushort keyModule, uint keyAction, byte[]? messageBuffer)
    {
        ISocketClient? client = m_CurrentSocketClient;
        if (client == null)
            return;
        QueueNode<IPackageData> node = m_oSendRecycle.Pop() ?? new QueueNode<IPackageData>();
        if (node.item is not PackageData packet)
            node.item = packet = new PackageData();
        packet.m_srcEndPoint = srcEndPoint;
        packet.m_dstEndPoint = dstEndPoint;
        packet.m_keyModule = keyModule;
        packet.m_keyAction = keyAction;
        packet.m_sid = 0;
        packet.m_senddata = messageBuffer;
        client.Send(node);
    }

    protected override void Update()
    {
        for (int i = 0; i < m_SocketList.Count; i++)
        {
            if (m_SocketList[i].CanClose())
            {
                ISocketClient retired = m_SocketList[i];
                m_SocketList.RemoveAt(i);
                CloseClient(retired);
                break;
            }
        }
        try
        {
            m_CurrentSocketClient?.Update();
        }
        catch (Exception e)
        {
            EngineLog.LogError("Net: transport update failed: " + e);
        }
        CheckConnectError();
        DeliverPackets();
    }

    private static void CloseClient(ISocketClient client)
    {
        try
        {
            client.Close();
        }
        catch (Exception e)
        {
            EngineLog.LogError("Net: closing a connection failed: " + e);
        }
    }

    /// <summary>Hands a pending connect result to the connect callback.</summary>
    public void CheckConnectError()
    {
        Action<int, int>? action = m_ConnectAction;
        if (action == null)
            return;
        ConnectErrorCode code;
        SOCKET_ERROR reason;
        lock (m_oReceiveLock)
        {
            code = m_ConnErrorCode;
            if (code == ConnectErrorCode.Unknow)
                return;
            m_isConnected = code == ConnectErrorCode.Success;
            reason = m_eReason;
            m_ConnErrorCode = ConnectErrorCode.Unknow;
        }
        action((int)code, (int)reason);
    }

    private void DeliverPackets()
    {
        if (m_CurrentSocketClient == null || m_MessageFunc == null)
            return;
        recvMessageCount = 0;
        QueueNode<IPackageData>? node;
        while ((node = m_oRecieveQueue.Pop()) != null)
        {
            try
            {
                ExecutePacket(node.item);
            }
            catch (Exception e)
            {
                EngineLog.LogError("Net: packet delivery failed: " + e);
            }
            recvMessageCount++;
            RecycleReceived(node);
        }
    }

    private void ExecutePacket(IPackageData item)
    {
        if (item is not PackageData packet || m_MessageFunc is not { } function)
            return;
        if (packet.GetClassID() != m_nCurSocketID)
        {
            EngineLog.LogWarning("executePacket: Ignore the old connection data");
            return;
        }
        IntPtr L = function.Env.L;
        int top = function.IsReleased ? 0 : LuaNative.lua_gettop(L);
        m_oDelivering = packet;
        bool ok = function.Call(6, 0, out string? error, m_pushPacketArgs);
        m_oDelivering = null;
        if (!function.IsReleased)
            LuaNative.lua_settop(L, top);
        if (ok)
            return;
        if (packet.m_keyAction >= MAX_ACTION_MODULE_MSG)
            EngineLog.LogError(error ?? "Lua error");
        else
            EngineLog.LogWarning(string.Format("协议进行Action类型解析失败: {0}。将当作普通协议处理。Module={1}, ID={2}", error, packet.m_keyModule, packet.m_keyAction));
    }

    private void PushPacketArgs(IntPtr L)
    {
        PackageData packet = m_oDelivering!;
        LuaNative.lua_pushinteger(L, packet.m_srcEndPoint);
        LuaNative.lua_pushinteger(L, packet.m_dstEndPoint);
        LuaNative.lua_pushinteger(L, packet.m_keyModule);
        LuaNative.lua_pushinteger(L, packet.m_keyAction);
        LuaNative.lua_pushinteger(L, packet.m_keyAction < MAX_ACTION_MODULE_MSG ? packet.m_sid : 0);
        LuaNative.PushBytes(L, packet.Body);
    }

    // Main thread: the body goes back to the pool and the node to the receiving side.
    private void RecycleReceived(QueueNode<IPackageData> node)
    {
        node.item?.Release(m_oRecieveMemPool);
        if (m_oRecieveRecycle.Size() < MAX_CACHE_SIZE)
            m_oRecieveRecycle.Push(node);
    }

    // ---- transport events ----

    public void OnReceive(uint socketId, byte[] buffer, int offset, int size)
    {
        lock (m_oReceiveLock)
        {
            if (m_CurrentSocketClient == null || socketId != m_nCurSocketID)
                return;
            QueueNode<IPackageData> node = m_oRecieveRecycle.Pop() ?? new QueueNode<IPackageData>();
            if (node.item is not PackageData packet)
                node.item = packet = new PackageData();
            try
            {
                if (packet.Unpack(buffer, offset, size, m_oRecieveMemPool) == 0)
                {
                    // No valid header (or session id): nothing the scripts could decode.
                    EngineLog.LogError("Net: a received packet of " + size + " bytes is too short for its header; dropped");
                    return;
                }
                packet.SetClassID(socketId);
                m_oRecieveQueue.Push(node);
            }
            catch (Exception e)
            {
                EngineLog.LogError("Net: a received packet could not be read: " + e);
            }
        }
    }

    public void OnConnect(uint socketId)
    {
        lock (m_oReceiveLock)
        {
            if (!IsCurrent(socketId))
                return;
            m_isConnected = true;
            m_ConnErrorCode = ConnectErrorCode.Success;
        }
    }

    public void OnClose(uint socketId)
    {
        lock (m_oReceiveLock)
        {
            if (!IsCurrent(socketId))
                return;
            m_eReason = SOCKET_ERROR.SOCKET_ERROR_CONNECT_CLOSE;
            m_ConnErrorCode = ConnectErrorCode.Lost;
        }
    }

    public void OnConnectError(uint socketId, SOCKET_ERROR reason)
    {
        lock (m_oReceiveLock)
        {
            if (!IsCurrent(socketId))
                return;
            m_eReason = reason;
            m_ConnErrorCode = ConnectErrorCode.Error;
        }
    }

    public void OnReconnect(uint socketId)
    {
        lock (m_oReceiveLock)
        {
            if (IsCurrent(socketId))
                m_ConnErrorCode = ConnectErrorCode.Lost;
        }
    }

    private bool IsCurrent(uint socketId) => m_CurrentSocketClient != null && socketId == m_nCurSocketID;

    public void OnFinishSendData(QueueNode<IPackageData> node)
    {
        if (node == null)
            return;
        // Sent packets carry no pooled body: nothing goes back to the body pool here.
        node.item?.Release(null);
        lock (m_oSendRecycleLock)
        {
            if (m_oSendRecycle.Size() < MAX_CACHE_SIZE)
                m_oSendRecycle.Push(node);
        }
    }

    protected override void OnDestroy()
    {
        m_MessageFunc?.Release();
        m_MessageFunc = null;
        Disconnect();
        foreach (ISocketClient client in m_SocketList)
            CloseClient(client);
        m_SocketList.Clear();
        m_oSendRecycle.Release();
        m_oRecieveRecycle.Release();
        m_oRecieveQueue.Release();
        base.OnDestroy();
    }
}
