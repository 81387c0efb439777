using BenchmarkDotNet.Attributes;
using Zorv.Net;

namespace Bench.Net;

/// <summary>
/// KCP throughput in-process: two sessions with the client's settings joined by a lossless (or
/// lossy) in-memory link on a simulated 10 ms clock; 1 MiB of 4000-byte messages per operation.
/// Bytes per second = 1 MiB / time per operation.
/// dotnet run -c Release --project bench -- --filter '*KcpThroughputBench*'
/// </summary>
[MemoryDiagnoser]
public class KcpThroughputBench
{
    private const int MessageSize = 4000;
    private const int Messages = (1 << 20) / MessageSize;

    [Params(0.0, 0.1)]
    public double Loss;

    [Benchmark]
    public long Transfer()
    {
        var random = new Random(1);
        var toB = new List<byte[]>();
        var toA = new List<byte[]>();
        KCP? a = null, b = null;
        a = Configure(new KCP(1, (buf, len) => { if (random.NextDouble() >= Loss) toB.Add(buf.AsSpan(0, len).ToArray()); }));
        b = Configure(new KCP(1, (buf, len) => { if (random.NextDouble() >= Loss) toA.Add(buf.AsSpan(0, len).ToArray()); }));
        var message = new byte[MessageSize];
        var receive = new byte[16384];
        int sent = 0, got = 0;
        long bytes = 0;
        uint now = 0;
        while (got < Messages && now < 100_000_000)
        {
            // Keep the sender's queue topped up without flooding it.
            while (sent < Messages && a.WaitSnd < 64)
            {
                a.Send(message, 0, message.Length);
                sent++;
            }
            foreach (byte[] d in toB)
                b.Input(d, 0, d.Length);
            toB.Clear();
            foreach (byte[] d in toA)
                a.Input(d, 0, d.Length);
            toA.Clear();
            int n;
            while ((n = b.Recv(receive, 0, receive.Length)) > 0)
            {
                got++;
                bytes += n;
            }
            a.Update(now);
            b.Update(now);
            now += 10;
        }
        return bytes;
    }

    private static KCP Configure(KCP kcp)
    {
        kcp.NoDelay(1, 10, 2, true);
        kcp.WndSize(32, 32);
        kcp.SetMtu(1400);
        return kcp;
    }
}
