namespace basetools.DataCenterLite;

/// <summary>The field reader over a main area (records or index entries) and the variable area.</summary>
public sealed class CDataChunkImporter : IDataChunk
{
    public const string REASON_DYNAMIC_STRING_ARRAY = "动态不支持字符串类型";
    public const string REASON_BAD_ARRAY_LENGTH = "数组长度异常, iLength:{0}";
    public const string REASON_BAD_ARRAY_COUNT = "动态数组元素数量异常, iCount:{0}";

    private readonly CStreamReaderBase m_pMainData;
    private readonly CStreamReaderBase m_pVarLenData;

    public CDataChunkImporter(CStreamReaderBase pMainData, CStreamReaderBase pVarLenData)
    {
        m_pMainData = pMainData;
        m_pVarLenData = pVarLenData;
    }

    public byte ReadUINT8() => m_pMainData.ReadUINT8();
    public ushort ReadUINT16() => m_pMainData.ReadUINT16();
    public uint ReadUINT32() => m_pMainData.ReadUINT32();
    public ulong ReadUINT64() => m_pMainData.ReadUINT64();
    public sbyte ReadINT8() => m_pMainData.ReadINT8();
    public short ReadINT16() => m_pMainData.ReadINT16();
    public int ReadINT32() => m_pMainData.ReadINT32();
    public long ReadINT64() => m_pMainData.ReadINT64();
    public float ReadFLOAT() => m_pMainData.ReadFLOAT();
    public double ReadDOUBLE() => m_pMainData.ReadDOUBLE();

    public string ReadSTRING()
    {
        uint dwOffset = m_pMainData.ReadUINT32();
        return __ReadVarString(dwOffset);
    }

    private string __ReadVarString(uint dwOffset)
    {
        // An offset beyond int range can't lie inside the area; the position check then fails.
        m_pVarLenData.SetPosition(dwOffset > int.MaxValue ? -1 : (int)dwOffset);
        return m_pVarLenData.ReadSTRING(0);
    }

    /// <summary>
    /// Where the elements of an array come from and how many there are; the bytes for all of
    /// them are checked before the caller allocates the array.
    /// </summary>
    private int __ReadX_Array(int iLength, int iElementSize, out CStreamReaderBase pStream)
    {
        int iCount;
        if (iLength == -1)
        {
            int iOffset = m_pMainData.ReadINT32();
            m_pVarLenData.SetPosition(iOffset);
            iCount = m_pVarLenData.ReadINT32();
            if (iCount < 0)
                throw new CDataStreamException(string.Format(REASON_BAD_ARRAY_COUNT, iCount));
            pStream = m_pVarLenData;
        }
        else
        {
            if (iLength < 0)
                throw new CDataStreamException(string.Format(REASON_BAD_ARRAY_LENGTH, iLength));
            iCount = iLength;
            pStream = m_pMainData;
        }

        pStream.__AssertRemainBytes((long)iCount * iElementSize);
        return iCount;
    }

    public byte[] ReadUINT8_Array(int iLength)
    {
        int n = __ReadX_Array(iLength, 1, out var s);
        var arr = new byte[n];
        for (int i = 0; i < n; i++) arr[i] = s.ReadUINT8();
        return arr;
    }

    public ushort[] ReadUINT16_Array(int iLength)
    {
        int n = __ReadX_Array(iLength, 2, out var s);
        var arr = new ushort[n];
        for (int i = 0; i < n; i++) arr[i] = s.ReadUINT16();
        return arr;
    }

    public uint[] ReadUINT32_Array(int iLength)
    {
        int n = __ReadX_Array(iLength, 4, out var s);
        var arr = new uint[n];
        for (int i = 0; i < n; i++) arr[i] = s.ReadUINT32();
        return arr;
    }

    public ulong[] ReadUINT64_Array(int iLength)
    {
        int n = __ReadX_Array(iLength, 8, out var s);
        var arr = new ulong[n];
        for (int i = 0; i < n; i++) arr[i] = s.ReadUINT64();
        return arr;
    }

    public sbyte[] ReadINT8_Array(int iLength)
    {
        int n = __ReadX_Array(iLength, 1, out var s);
        var arr = new sbyte[n];
        for (int i = 0; i < n; i++) arr[i] = s.ReadINT8();
        return arr;
    }

    public short[] ReadINT16_Array(int iLength)
    {
        int n = __ReadX_Array(iLength, 2, out var s);
        var arr = new short[n];
        for (int i = 0; i < n; i++) arr[i] = s.ReadINT16();
        return arr;
    }

    public int[] ReadINT32_Array(int iLength)
    {
        int n = __ReadX_Array(iLength, 4, out var s);
        var arr = new int[n];
        for (int i = 0; i < n; i++) arr[i] = s.ReadINT32();
        return arr;
    }

    public long[] ReadINT64_Array(int iLength)
    {
        int n = __ReadX_Array(iLength, 8, out var s);
        var arr = new long[n];
        for (int i = 0; i < n; i++) arr[i] = s.ReadINT64();
        return arr;
    }

    public float[] ReadFLOAT_Array(int iLength)
    {
        int n = __ReadX_Array(iLength, 4, out var s);
        var arr = new float[n];
        for (int i = 0; i < n; i++) arr[i] = s.ReadFLOAT();
        return arr;
    }

    public double[] ReadDOUBLE_Array(int iLength)
    {
        int n = __ReadX_Array(iLength, 8, out var s);
        var arr = new double[n];
        for (int i = 0; i < n; i++) arr[i] = s.ReadDOUBLE();
        return arr;
    }

    public string[] ReadSTRING_Array(int iLength)
    {
        if (iLength < 0)
            throw new CDataStreamException(REASON_DYNAMIC_STRING_ARRAY);
        m_pMainData.__AssertRemainBytes(4L * iLength);
        var arr = new string[iLength];
        for (int i = 0; i < iLength; i++)
            arr[i] = __ReadVarString(m_pMainData.ReadUINT32());
        return arr;
    }
}
