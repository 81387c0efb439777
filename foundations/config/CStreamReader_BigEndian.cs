/*
 * Decodes unsigned numbers high byte first, so bytes 12 34 give 0x1234; __Take checks the range
 * and advances the position before any byte is read.
 */
using System.Buffers.Binary;

namespace basetools.DataCenterLite;

/// <summary>Numbers most significant byte first.</summary>
public sealed class CStreamReader_BigEndian : CStreamReaderBase
{
    /// <summary>
    /// Carries over the byte order only; the new reader needs its own SetStream.
    /// </summary>
    public override CStreamReaderBase Clone() => new CStreamReader_BigEndian();

    public override ushort ReadUINT16() => BinaryPrimitives.ReadUInt16BigEndian(m_arrStream.AsSpan(__Take(2), 2));

    public override uint ReadUINT32() => BinaryPrimitives.ReadUInt32BigEndian(m_arrStream.AsSpan(__Take(4), 4));

    public override ulong ReadUINT64() => BinaryPrimitives.ReadUInt64BigEndian(m_arrStream.AsSpan(__Take(8), 8));
}
