namespace basetools.DataCenterLite;

/// <summary>The 12-byte head of one index of a data file.</summary>
public struct TDataIndexHead
{
    public const int SIZE = 12;

    public uint dwStartByte;
    public uint dwLen;
    public uint dwKeyLen;
}
