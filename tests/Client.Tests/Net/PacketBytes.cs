using System.Buffers.Binary;
using ContentWriter;

namespace Client.Tests.NetClient;

/// <summary>Builds received packets and TCP frames as a server would send them.</summary>
public static class PacketBytes
{
    /// <summary>A received packet: header, the session id when the action is below 400, then the body.</summary>
    public static byte[] Received(byte src, byte dst, ushort module, uint action, uint sid, byte[] body)
    {
        bool withSid = action < 400;
        var bytes = new byte[8 + (withSid ? 4 : 0) + body.Length];
        bytes[0] = src;
        bytes[1] = dst;
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(2), module);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(4), action);
        if (withSid)
            BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(8), sid);
        body.CopyTo(bytes, withSid ? 12 : 8);
        return bytes;
    }

    public static byte[] Frame(byte[] payload)
    {
        var frame = new byte[2 + payload.Length];
        BinaryPrimitives.WriteUInt16LittleEndian(frame, (ushort)payload.Length);
        payload.CopyTo(frame, 2);
        return frame;
    }

    public static byte[] CompressedFrame(byte[] packet) => RawFrame(LzoWriter.Compress(packet), compressed: true);

    /// <summary>A frame with the given payload as is, with or without the compression bit.</summary>
    public static byte[] RawFrame(byte[] payload, bool compressed)
    {
        var frame = new byte[2 + payload.Length];
        BinaryPrimitives.WriteUInt16LittleEndian(frame, (ushort)(payload.Length | (compressed ? 0x8000 : 0)));
        payload.CopyTo(frame, 2);
        return frame;
    }

    public static byte[] Concat(params byte[][] parts) => parts.SelectMany(p => p).ToArray();

    /// <summary>A body of n bytes that compresses well.</summary>
    public static byte[] Repetitive(int n) => Enumerable.Range(0, n).Select(i => (byte)(i % 7)).ToArray();
}
