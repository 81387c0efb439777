namespace Zorv.Base;

/// <summary>One pooled byte buffer: a fixed-length array and the count of bytes in use.</summary>
public sealed class ByteData
{
    public readonly byte[] data;
    /// <summary>Bytes in use, set by whoever fills the buffer.</summary>
    public int nLen;

    public ByteData(int capacity) => data = new byte[capacity];
}
