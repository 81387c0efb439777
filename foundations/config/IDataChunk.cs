namespace basetools.DataCenterLite;

/// <summary>
/// The field reader handed to record and key objects. Scalars come from the main area (records
/// or index entries); texts and counted arrays live in the variable area behind an offset.
/// An array length of 0 or more reads a fixed array inline; -1 reads a dynamic array.
/// </summary>
public interface IDataChunk
{
    byte ReadUINT8();
    ushort ReadUINT16();
    uint ReadUINT32();
    ulong ReadUINT64();
    sbyte ReadINT8();
    short ReadINT16();
    int ReadINT32();
    long ReadINT64();
    float ReadFLOAT();
    double ReadDOUBLE();
    string ReadSTRING();

    byte[] ReadUINT8_Array(int iLength);
    ushort[] ReadUINT16_Array(int iLength);
    uint[] ReadUINT32_Array(int iLength);
    ulong[] ReadUINT64_Array(int iLength);
    sbyte[] ReadINT8_Array(int iLength);
    short[] ReadINT16_Array(int iLength);
    int[] ReadINT32_Array(int iLength);
    long[] ReadINT64_Array(int iLength);
    float[] ReadFLOAT_Array(int iLength);
    double[] ReadDOUBLE_Array(int iLength);

    /// <summary>Fixed arrays of texts only; there is no dynamic array of texts.</summary>
    string[] ReadSTRING_Array(int iLength);
}
