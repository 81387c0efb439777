using System.Buffers.Binary;
using BenchmarkDotNet.Attributes;
using ContentWriter;
using Zorv.Base;
using Zorv.Net;

namespace Bench.Net;

/// <summary>
/// The TCP receive path without sockets: frames cut from full receive buffers, plain or
/// LZO1X-compressed, handed to a sink that counts them. Time per frame; frames per second = 1 / that.
/// dotnet run -c Release --project bench -- --filter '*TcpFrameBench*'
/// </summary>
[MemoryDiagnoser]
public class TcpFrameBench
{
    private const int Rounds = 200;

    [Params(64, 1024)]
    public int PacketSize;

    [Params(false, true)]
    public bool Compressed;

    private readonly TCPSocketClient m_client = new();
    private readonly CountingSink m_sink = new();
    private readonly byte[] m_decompress = new byte[TCPSocketClient.MaxDecompressSize];
    private byte[] m_wire = [];
    private int m_framesPerRound;

    [GlobalSetup]
    public void Setup()
    {
        m_client.SetSink(m_sink);
        var packet = new byte[PacketSize];
        BinaryPrimitives.WriteUInt32LittleEndian(packet.AsSpan(4), 500);
        for (int i = 8; i < packet.Length; i++)
            packet[i] = (byte)(i % 13);
        byte[] payload = Compressed ? LzoWriter.Compress(packet) : packet;
        var frame = new byte[2 + payload.Length];
        BinaryPrimitives.WriteUInt16LittleEndian(frame, (ushort)(payload.Length | (Compressed ? 0x8000 : 0)));
        payload.CopyTo(frame, 2);
        // As many whole frames as fill one receive buffer.
        m_framesPerRound = TCPSocketClient.BufferSize / frame.Length;
        m_wire = Enumerable.Repeat(frame, m_framesPerRound).SelectMany(f => f).ToArray();
    }

    [Benchmark]
    public int CutFrames()
    {
        var pb = new PacketBuffer();
        m_sink.Count = 0;
        for (int r = 0; r < Rounds; r++)
        {
            m_wire.CopyTo(pb.buffer, 0);
            pb.len = m_wire.Length;
            m_client.CutFrames(pb, m_decompress);
        }
        return m_sink.Count;
    }

    /// <summary>Frames decoded by one call of <see cref="CutFrames"/>.</summary>
    public int FramesPerCall => Rounds * m_framesPerRound;

    private sealed class CountingSink : ISocketSink
    {
        public int Count;
        public void OnReceive(uint socketId, byte[] buffer, int offset, int size) => Count++;
        public void OnConnect(uint socketId) { }
        public void OnClose(uint socketId) { }
        public void OnConnectError(uint socketId, SOCKET_ERROR reason) { }
        public void OnReconnect(uint socketId) { }
        public void OnFinishSendData(QueueNode<IPackageData> node) { }
    }
}
