/*
 * Converts the head between its fields and the first 29 bytes of an array, in either direction,
 * through Serialize. Fields are packed without padding at offsets 0, 4, 8, 9, 13, 17, 21 and 25,
 * and both branches must keep the same offsets and byte order for a written head to read back
 * equal.
 */
using System.Buffers.Binary;

namespace basetools;

/// <summary>The 29-byte little-endian head in front of a scrambled document.</summary>
public sealed class TResScriptEncryptHead
{
    public const uint MAGIC = 0xC9B2F1BA;
    public const uint VERSION = 1;
    /// <summary>
    /// Sum of the packed fields: 4 + 4 + 1 + 4 × 4 + 4 = 29.
    /// </summary>
    public const int SIZE = 29;

    public uint dwMagic = MAGIC;
    public uint dwVer = VERSION;
    public sbyte cCharSize = 1;
    public int arrRevert0;
    public int arrRevert1;
    public int arrRevert2;
    public int arrRevert3;
    public uint dwDecryptDataLen;

    public static int GetSizeof() => SIZE;

    /// <summary>Reads (<paramref name="bLoadData"/> true) or writes the fields at the start of the array.</summary>
    public bool Serialize(bool bLoadData, byte[] arrData)
    {
        // A null or short array returns false before any field or byte changes. True means only
        // that the length sufficed; magic and version are stored as read, without comparison.
        if (arrData == null || arrData.Length < SIZE)
            return false;
        var s = arrData.AsSpan(0, SIZE);
        if (bLoadData)
        {
            dwMagic = BinaryPrimitives.ReadUInt32LittleEndian(s);
            dwVer = BinaryPrimitives.ReadUInt32LittleEndian(s[4..]);
            // Keeps the bit pattern, so byte 0xFF reads as -1 and is written back as 0xFF.
            cCharSize = unchecked((sbyte)s[8]);
            arrRevert0 = BinaryPrimitives.ReadInt32LittleEndian(s[9..]);
            arrRevert1 = BinaryPrimitives.ReadInt32LittleEndian(s[13..]);
            arrRevert2 = BinaryPrimitives.ReadInt32LittleEndian(s[17..]);
            arrRevert3 = BinaryPrimitives.ReadInt32LittleEndian(s[21..]);
            dwDecryptDataLen = BinaryPrimitives.ReadUInt32LittleEndian(s[25..]);
        }
        else
        {
            BinaryPrimitives.WriteUInt32LittleEndian(s, dwMagic);
            BinaryPrimitives.WriteUInt32LittleEndian(s[4..], dwVer);
            s[8] = unchecked((byte)cCharSize);
            BinaryPrimitives.WriteInt32LittleEndian(s[9..], arrRevert0);
            BinaryPrimitives.WriteInt32LittleEndian(s[13..], arrRevert1);
            BinaryPrimitives.WriteInt32LittleEndian(s[17..], arrRevert2);
            BinaryPrimitives.WriteInt32LittleEndian(s[21..], arrRevert3);
            BinaryPrimitives.WriteUInt32LittleEndian(s[25..], dwDecryptDataLen);
        }
        return true;
    }
}
