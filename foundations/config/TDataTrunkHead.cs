namespace basetools.DataCenterLite;

/// <summary>The 51-byte head of a data file.</summary>
public struct TDataTrunkHead
{
    public const uint MAGIC = 0xFFEEDDBB;

    /// <summary>Bytes of the head in the file: five numbers and a 33-byte text.</summary>
    public const int SIZE = 51;

    public uint dwMagic;
    public uint dwFileSize;
    public ushort wIndexNums;
    public uint dwRecordLen;
    public uint dwRecordNums;
    public string szSrcMd5;
}
