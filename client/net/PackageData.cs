using System.Buffers.Binary;
using Zorv.Base;

namespace Zorv.Net;

/// <summary>
/// A game-protocol packet: source and destination end points (one byte each), module (2 bytes),
/// action (4 bytes), all little-endian, then the body. Received packets whose action is below
/// <see cref="MAX_ACTION_MODULE_MSG"/> carry a 4-byte session id before the body; sent packets never do.
/// </summary>
public sealed class PackageData : IPackageData
{
    public const uint MAX_ACTION_MODULE_MSG = 400;
    public const int MESSAGE_HEAD_LEN = 8;
    private const int SESSION_HEAD_LEN = MESSAGE_HEAD_LEN + 4;

    public byte m_srcEndPoint;
    public byte m_dstEndPoint;
    public ushort m_keyModule;
    public uint m_keyAction;
    /// <summary>Received packets only; 0 on send.</summary>
    public uint m_sid;
    public byte[]? m_senddata;
    /// <summary>The pooled buffer of a received body; its nLen is the body length.</summary>
    public QueueNode<ByteData>? m_Recivedata;
    public uint m_nClassID;

    public int GetPackSize() => MESSAGE_HEAD_LEN + (m_senddata?.Length ?? 0);

    public int Pack(byte[] buffer, int offset)
    {
        byte[]? body = m_senddata;
        if (body == null)
            return 0;
        buffer[offset] = m_srcEndPoint;
        buffer[offset + 1] = m_dstEndPoint;
        BinaryPrimitives.WriteUInt16LittleEndian(buffer.AsSpan(offset + 2), m_keyModule);
        BinaryPrimitives.WriteUInt32LittleEndian(buffer.AsSpan(offset + 4), m_keyAction);
        Buffer.BlockCopy(body, 0, buffer, offset + MESSAGE_HEAD_LEN, body.Length);
        return MESSAGE_HEAD_LEN + body.Length;
    }

    /// <summary>
    /// Reads a received packet and copies its body into a buffer from the pool. 1 on success; 0,
    /// with nothing taken from the pool, when the bytes are too short for the header (8 bytes, or 12
    /// for an action below 400) or lie outside the buffer.
    /// </summary>
    public int Unpack(byte[] buffer, int offset, int size, MemPool pool)
    {
        if (buffer == null || offset < 0 || size < MESSAGE_HEAD_LEN || offset > buffer.Length - size)
            return 0;
        ReadOnlySpan<byte> span = buffer.AsSpan(offset, size);
        uint action = BinaryPrimitives.ReadUInt32LittleEndian(span[4..]);
        int head = action < MAX_ACTION_MODULE_MSG ? SESSION_HEAD_LEN : MESSAGE_HEAD_LEN;
        if (size < head)
            return 0;
        m_srcEndPoint = span[0];
        m_dstEndPoint = span[1];
        m_keyModule = BinaryPrimitives.ReadUInt16LittleEndian(span[2..]);
        m_keyAction = action;
        m_sid = action < MAX_ACTION_MODULE_MSG ? BinaryPrimitives.ReadUInt32LittleEndian(span[8..]) : 0;
        int len = size - head;
        QueueNode<ByteData> node = pool.Aloc(len);
        span[head..].CopyTo(node.item.data);
        node.item.nLen = len;
        m_Recivedata = node;
        return 1;
    }

    public void Release(MemPool? pool)
    {
        QueueNode<ByteData>? node = m_Recivedata;
        m_Recivedata = null;
        if (node != null && pool != null)
            pool.Recycle(ref node);
        m_senddata = null;
    }

    public void SetClassID(uint id) => m_nClassID = id;

    public uint GetClassID() => m_nClassID;

    /// <summary>The received body (empty without one).</summary>
    public ReadOnlySpan<byte> Body => m_Recivedata is { } n ? n.item.data.AsSpan(0, n.item.nLen) : default;
}
