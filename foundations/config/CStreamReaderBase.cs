using System.Text;

namespace basetools.DataCenterLite;

/// <summary>
/// A bounded reader over one area (start, length, position) of a data file's bytes. It copies
/// nothing; every read is checked against the area and the array before it touches a byte.
/// </summary>
public abstract class CStreamReaderBase
{
    public const string REASON_END_OF_STREAM = "已达数据流尾";
    public const string REASON_NO_TERMINATOR = "字符串读取错误, 流数据中未发现结束符";
    public const string REASON_DECODE = "字符编码转换错误";

    protected byte[] m_arrStream = Array.Empty<byte>();
    protected int m_iStart;
    protected int m_iLen;
    protected int m_iCurrentPos;
    protected Encoding? m_pStringEncoding;

    public abstract CStreamReaderBase Clone();

    public abstract ushort ReadUINT16();

    public abstract uint ReadUINT32();

    public abstract ulong ReadUINT64();

    public void SetStream(byte[] arrStream, int iStartPos, int iLen, Encoding? pEncoding)
    {
        m_arrStream = arrStream;
        m_iStart = iStartPos;
        m_iLen = iLen;
        m_iCurrentPos = 0;
        m_pStringEncoding = pEncoding;
    }

    public void SetPosition(int iPos) => m_iCurrentPos = iPos;

    public int GetPosition() => m_iCurrentPos;

    /// <summary>Bytes of the area from the position on; 0 when the position lies outside it.</summary>
    public int GetRemainBytes()
    {
        if (m_iCurrentPos < 0 || m_iCurrentPos > m_iLen)
            return 0;
        return m_iLen - m_iCurrentPos;
    }

    public int GetLength() => m_iLen;

    public void __AssertRemainBytes(long iNums)
    {
        if (iNums < 0 || m_iCurrentPos < 0 || m_iStart < 0 || m_iLen < 0
            || (long)m_iStart + m_iLen > m_arrStream.Length
            || m_iLen < iNums + m_iCurrentPos)
        {
            throw new CDataStreamException(REASON_END_OF_STREAM);
        }
    }

    /// <summary>Checks <paramref name="iNums"/> bytes and returns their absolute offset, advancing past them.</summary>
    protected int __Take(int iNums)
    {
        __AssertRemainBytes(iNums);
        int iAt = m_iStart + m_iCurrentPos;
        m_iCurrentPos += iNums;
        return iAt;
    }

    public byte ReadUINT8() => m_arrStream[__Take(1)];

    public sbyte ReadINT8() => unchecked((sbyte)ReadUINT8());

    public short ReadINT16() => unchecked((short)ReadUINT16());

    public int ReadINT32() => unchecked((int)ReadUINT32());

    public long ReadINT64() => unchecked((long)ReadUINT64());

    public float ReadFLOAT() => BitConverter.UInt32BitsToSingle(ReadUINT32());

    public double ReadDOUBLE() => BitConverter.UInt64BitsToDouble(ReadUINT64());

    /// <summary>
    /// A text of a fixed capacity whose last byte is NUL takes the whole field; otherwise the
    /// text runs to the next NUL byte of the area.
    /// </summary>
    public string ReadSTRING(int iCapacity)
    {
        int iFrom;
        int iCount;
        if (iCapacity >= 1)
        {
            __AssertRemainBytes(iCapacity);
            iFrom = m_iStart + m_iCurrentPos;
            if (m_arrStream[iFrom + iCapacity - 1] == 0)
            {
                m_iCurrentPos += iCapacity;
                return __Decode(iFrom, iCapacity - 1);
            }
        }

        __AssertRemainBytes(0);
        iFrom = m_iStart + m_iCurrentPos;
        int iNul = Array.IndexOf(m_arrStream, (byte)0, iFrom, m_iLen - m_iCurrentPos);
        if (iNul < 0)
            throw new CDataStreamException(REASON_NO_TERMINATOR);
        iCount = iNul - iFrom;
        m_iCurrentPos += iCount + 1;
        return __Decode(iFrom, iCount);
    }

    private string __Decode(int iFrom, int iCount)
    {
        if (m_pStringEncoding == null)
            throw new CDataStreamException(REASON_DECODE);
        try
        {
            return m_pStringEncoding.GetString(m_arrStream, iFrom, iCount);
        }
        catch (Exception)
        {
            throw new CDataStreamException(REASON_DECODE);
        }
    }
}
