namespace basetools.DataCenterLite;

/// <summary>What a data set says of one data file.</summary>
public sealed class TDataFileInfo
{
    public int iFileID;
    public string strBinFileName = string.Empty;
    public int iIndexNums;
    public uint dwRecordLen;
    public int iStringEncoding;
    public int iIsLittleEndian = 1;
    public string strStructName = string.Empty;
    public string[] arrIndexStruct = Array.Empty<string>();
}
