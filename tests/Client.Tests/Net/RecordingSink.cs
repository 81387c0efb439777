/*
 * Stores what a transport reports through ISocketSink, so that a test can wait for it and compare.
 * Transport threads add to concurrent queues while the test thread polls snapshots through
 * WaitFor.
 */
using System.Collections.Concurrent;
using Zorv.Base;
using Zorv.Net;

namespace Client.Tests.NetClient;

/// <summary>Records a transport's events (from any thread) as text lines, packets as their bytes.</summary>
public sealed class RecordingSink : ISocketSink
{
    public readonly ConcurrentQueue<string> Events = new();
    public readonly ConcurrentQueue<(uint Id, byte[] Bytes)> Packets = new();
    public readonly ConcurrentQueue<QueueNode<IPackageData>> Finished = new();

    public void OnReceive(uint socketId, byte[] buffer, int offset, int size)
    {
        // The bytes are copied because the transport may reuse its buffer after the call. The
        // packet is stored before its event line, so a test that has seen the line will find the
        // packet.
        Packets.Enqueue((socketId, buffer.AsSpan(offset, size).ToArray()));
        Events.Enqueue($"receive {socketId} {size}");
    }

    public void OnConnect(uint socketId) => Events.Enqueue($"connect {socketId}");

    public void OnClose(uint socketId) => Events.Enqueue($"close {socketId}");

    public void OnConnectError(uint socketId, SOCKET_ERROR reason) => Events.Enqueue($"error {socketId} {reason}");

    public void OnReconnect(uint socketId) => Events.Enqueue($"reconnect {socketId}");

    public void OnFinishSendData(QueueNode<IPackageData> node)
    {
        Finished.Enqueue(node);
        Events.Enqueue("finish");
    }

    public string[] Lines => Events.ToArray();

    /// <summary>Waits (bounded) until the predicate holds on the recorded lines.</summary>
    public bool WaitFor(Func<string[], bool> predicate, int millis = 5000)
    {
        var deadline = Environment.TickCount64 + millis;
        while (Environment.TickCount64 < deadline)
        {
            if (predicate(Lines))
                return true;
            Thread.Sleep(5);
        }
        // One last look after the deadline catches an event that came during the final sleep.
        return predicate(Lines);
    }

    /// <summary>
    /// Matches a whole line, so waiting for close 1 is not satisfied by close 12.
    /// </summary>
    public bool WaitFor(string line, int millis = 5000) => WaitFor(l => l.Contains(line), millis);
}
