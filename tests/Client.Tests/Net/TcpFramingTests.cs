/*
 * Drives TCPSocketClient.CutFrames directly, without a socket or threads, by filling a
 * PacketBuffer by hand and watching what reaches the sink. A frame is a little-endian length word
 * followed by the payload; the top bit of the word marks a compressed payload and the other 15
 * bits give its length without the word itself. CutFrames delivers the whole frames it finds and
 * leaves an unfinished one in the buffer, so the same PacketBuffer has to be passed again after
 * more bytes are appended and len is raised. DelegateSink serves the tests that need the raw
 * buffer and offset, or a sink that throws.
 */
using System.Text;
using Zorv.Net;
using Zorv.Platform;

namespace Client.Tests.NetClient;

public sealed class TcpFramingTests
{
    private static readonly byte[] Hello = PacketBytes.Received(1, 2, 3, 500, 0, Encoding.ASCII.GetBytes("hello"));
    private static readonly byte[] Session = PacketBytes.Received(4, 5, 6, 399, 77, Encoding.ASCII.GetBytes("body"));
    private static readonly byte[] Big = PacketBytes.Received(1, 1, 9, 1000, 0, PacketBytes.Repetitive(5000));
    /// <summary>
    /// Exactly the decompression limit: this size must pass, while the 32769 bytes in the last case
    /// must fail.
    /// </summary>
    private static readonly byte[] Biggest = PacketBytes.Repetitive(32768);

    /// <summary>
    /// Each row holds a name for failure messages, the chunks as they are received, the payloads
    /// expected in order, and whether cutting must throw. Example: the bytes FF 1F form 0x1FFF, a
    /// plain payload of 8191 bytes, which with its length word needs 8193 bytes and so exceeds the
    /// 8192-byte buffer by one; FF 9F is the same length with the compressed bit set.
    /// </summary>
    public static TheoryData<string, byte[][], byte[][], bool> Cases()
    {
        byte[] hello = PacketBytes.Frame(Hello);
        byte[] big = PacketBytes.CompressedFrame(Big);
        byte[] max = PacketBytes.Frame(PacketBytes.Repetitive(TCPSocketClient.MaxPayloadSize));
        // A fixed seed gives the same undecodable bytes on each run, so a failure can be repeated.
        var random = new Random(5);
        byte[] garbage = new byte[300];
        random.NextBytes(garbage);
        return new()
        {
            { "plain", [hello], [Hello], false },
            { "empty payload", [PacketBytes.Frame([])], [[]], false },
            { "compressed", [big], [Big], false },
            { "compressed to exactly 32768 bytes", [PacketBytes.CompressedFrame(Biggest)], [Biggest], false },
            { "split inside the length word", [hello[..1], hello[1..]], [Hello], false },
            { "split inside the payload", [hello[..5], hello[5..]], [Hello], false },
            { "compressed split in three", [big[..10], big[10..20], big[20..]], [Big], false },
            { "several frames in one read", [PacketBytes.Concat(hello, big, PacketBytes.Frame(Session))], [Hello, Big, Session], false },
            { "one and a half frames, then the rest", [PacketBytes.Concat(hello, hello[..7]), hello[7..]], [Hello, Hello], false },
            { "largest frame that fits the buffer", [max], [max[2..]], false },
            // A frame longer than the buffer never completes: its bytes wait (the full buffer closes).
            { "length beyond the receive buffer", [[0xFF, 0x1F, 1, 2, 3]], [], false },
            { "compressed length beyond the receive buffer", [[0xFF, 0x9F]], [], false },
            { "good frame, then a length beyond the buffer", [PacketBytes.Concat(hello, [0x00, 0x7F])], [Hello], false },
            { "bad compressed data", [PacketBytes.RawFrame(garbage, compressed: true)], [], true },
            { "empty compressed payload", [PacketBytes.RawFrame([], compressed: true)], [], true },
            { "compressed output beyond 32768 bytes", [PacketBytes.CompressedFrame(PacketBytes.Repetitive(32769))], [], true },
        };
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Frames_are_cut_in_order_and_bad_frames_fail(string name, byte[][] reads, byte[][] expected, bool fails)
    {
        var sink = new RecordingSink();
        var client = new TCPSocketClient();
        client.SetSink(sink);
        client.SetSocketID(7);
        // One buffer serves all reads of a case, because the tail of a split frame has to meet its
        // beginning there.
        var pb = new PacketBuffer();
        var decompress = new byte[TCPSocketClient.MaxDecompressSize];
        Exception? failure = null;
        try
        {
            foreach (byte[] read in reads)
                Receive(client, pb, decompress, read);
        }
        catch (InvalidDataException e)
        {
            // InvalidDataException is the one accepted sign of a bad frame; an exception of
            // another type escapes and fails the test.
            failure = e;
        }

        Assert.True(fails == (failure != null), name + ": " + failure);
        Assert.Equal(expected, sink.Packets.Select(p => p.Bytes).ToArray());
        Assert.All(sink.Packets, p => Assert.Equal(7u, p.Id));
    }

    // Feeds bytes the way the receive thread does: at most what the buffer has room for per receive.
    private static void Receive(TCPSocketClient client, PacketBuffer pb, byte[] decompress, byte[] bytes)
    {
        int done = 0;
        while (done < bytes.Length)
        {
            // CutFrames lowers pb.len to the size of the unfinished rest, so the room is worked
            // out anew for each chunk. Without the check below, a full buffer would give n = 0 and
            // the loop would not end.
            int n = Math.Min(bytes.Length - done, TCPSocketClient.BufferSize - pb.len);
            Assert.True(n > 0, "the receive buffer filled up without a whole frame");
            Buffer.BlockCopy(bytes, done, pb.buffer, pb.len, n);
            pb.len += n;
            done += n;
            client.CutFrames(pb, decompress);
        }
    }

    [Fact]
    public void A_partial_frame_moves_to_the_front_of_the_other_buffer_and_compressed_frames_come_from_the_decompression_array()
    {
        var client = new TCPSocketClient();
        var seen = new List<(byte[] Buffer, int Offset)>();
        client.SetSink(new DelegateSink((buf, off, size) => seen.Add((buf, off))));
        var pb = new PacketBuffer();
        byte[] first = pb.buffer, second = pb.swapBuffer;
        var decompress = new byte[TCPSocketClient.MaxDecompressSize];
        byte[] hello = PacketBytes.Frame(Hello);
        // One whole frame and the first 9 bytes of a compressed one, so that a single call has
        // both something to deliver and something to carry over.
        byte[] bytes = PacketBytes.Concat(hello, PacketBytes.CompressedFrame(Big)[..9]);
        bytes.CopyTo(pb.buffer, 0);
        pb.len = bytes.Length;

        client.CutFrames(pb, decompress);

        // The plain payload is handed out in place, at offset 2 just behind its length word. The
        // sink gets the working array itself, so a sink that keeps a packet must copy it before
        // later calls reuse the array.
        Assert.Equal([(first, 2)], seen);
        // The leftover 9 bytes are now at index 0 of what was swapBuffer, and pb.buffer points
        // there. Code that caches pb.buffer across a call would append to the wrong array.
        Assert.Same(second, pb.buffer);
        Assert.Equal(9, pb.len);
        Assert.Equal(PacketBytes.CompressedFrame(Big)[..9], pb.buffer[..9]);

        byte[] rest = PacketBytes.CompressedFrame(Big)[9..];
        rest.CopyTo(pb.buffer, pb.len);
        pb.len += rest.Length;
        client.CutFrames(pb, decompress);
        // Decompressed output starts at index 0, since no length word precedes it there. The array
        // is shared by all compressed frames of a connection that passes the same one.
        Assert.Equal((decompress, 0), seen[1]);
        Assert.Equal(0, pb.len);
    }

    [Fact]
    public void A_decompressed_payload_shorter_than_the_compressed_one_is_logged_and_still_delivered()
    {
        var lines = new List<string>();
        using var log = EngineLog.AddSink((_, text) => { lock (lines) lines.Add(text); });
        // A single byte cannot shrink: the compressed form carries its own overhead and comes out
        // longer, which triggers the log line. The line names both sizes, the second being the
        // frame without its 2-byte length word.
        byte[] tiny = [1];
        byte[] frame = PacketBytes.CompressedFrame(tiny);
        var sink = new RecordingSink();
        var client = new TCPSocketClient();
        client.SetSink(sink);
        var pb = new PacketBuffer();
        frame.CopyTo(pb.buffer, 0);
        pb.len = frame.Length;

        client.CutFrames(pb, new byte[TCPSocketClient.MaxDecompressSize]);

        Assert.Equal([tiny], sink.Packets.Select(p => p.Bytes).ToArray());
        lock (lines)
            Assert.Contains("error: packet decode size> org size:1>" + (frame.Length - 2), lines);
    }

    [Fact]
    public void A_sink_that_fails_on_one_packet_still_gets_the_next()
    {
        int calls = 0;
        var client = new TCPSocketClient();
        client.SetSink(new DelegateSink((_, _, _) =>
        {
            // The count rises before the throw, so a total of 2 means that the first packet was
            // offered, its exception was kept from the caller, and cutting went on with the next
            // frame.
            if (++calls == 1)
                throw new InvalidOperationException("bad packet");
        }));
        var pb = new PacketBuffer();
        byte[] bytes = PacketBytes.Concat(PacketBytes.Frame(Hello), PacketBytes.Frame(Session));
        bytes.CopyTo(pb.buffer, 0);
        pb.len = bytes.Length;

        client.CutFrames(pb, new byte[TCPSocketClient.MaxDecompressSize]);

        Assert.Equal(2, calls);
    }
}

/// <summary>A sink that hands received packets to a delegate and ignores everything else.</summary>
public sealed class DelegateSink(Action<byte[], int, int> onReceive) : ISocketSink
{
    public void OnReceive(uint socketId, byte[] buffer, int offset, int size) => onReceive(buffer, offset, size);
    public void OnConnect(uint socketId) { }
    public void OnClose(uint socketId) { }
    public void OnConnectError(uint socketId, SOCKET_ERROR reason) { }
    public void OnReconnect(uint socketId) { }
    public void OnFinishSendData(Zorv.Base.QueueNode<IPackageData> node) { }
}
