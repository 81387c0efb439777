using Zorv.Base;

namespace Zorv.Net;

/// <summary>Receives a transport's events, each tagged with the socket id the owner gave the transport.</summary>
public interface ISocketSink
{
    /// <summary>One whole packet; the bytes are valid only during the call.</summary>
    void OnReceive(uint socketId, byte[] buffer, int offset, int size);
    void OnConnect(uint socketId);
    /// <summary>The peer closed the connection.</summary>
    void OnClose(uint socketId);
    void OnConnectError(uint socketId, SOCKET_ERROR reason);
    void OnReconnect(uint socketId);
    /// <summary>The transport is done with a node given to <see cref="ISocketClient.Send"/>.</summary>
    void OnFinishSendData(QueueNode<IPackageData> node);
}
