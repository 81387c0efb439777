using Zorv.Base;

namespace Zorv.Net;

/// <summary>A transport of game-protocol packets (TCP, or the UDP session).</summary>
public interface ISocketClient
{
    /// <summary>Starts connecting; name resolution and socket creation failures go to the caller.</summary>
    void CreateConnection(string serverAddress, int port);
    void SetSink(ISocketSink sink);
    /// <summary>The id reported with every event.</summary>
    void SetSocketID(uint id);
    /// <summary>Queues one packet; the node comes back through <see cref="ISocketSink.OnFinishSendData"/>.</summary>
    void Send(QueueNode<IPackageData> node);
    void Disconnect();
    void Close();
    /// <summary>True once no transport thread still runs.</summary>
    bool CanClose();
    /// <summary>Per-frame work on the main thread.</summary>
    void Update();
}
