using System.Globalization;
using BattleInterface;

namespace BattleLogic;

/// <summary>
/// The obstacle grid of a whole world map, one bit per cell, set where nothing may stand.
/// A row holds width / 8 + 1 bytes (a whole padding byte when the width is a multiple of 8);
/// the most significant bit of a byte is the lowest x.
/// </summary>
public sealed class CMapBlock : IMapBlock
{
    /// <summary>The file the block came from; set by the loader.</summary>
    public string name = "";

    public const int VERSION = 0;

    // A new grid larger than this is refused rather than allocated: it would exhaust the memory
    // of a device. World maps are a few thousand cells a side (16384 a side is 33.5 MB).
    public const int MAX_BLOCK_BYTES = 1 << 28;

    private int gridWidth;
    private int gridHeight;
    private byte[]? blocksData;

    /// <summary>Text of the last failure; kept for inspection only.</summary>
    public string errorMsg = "";

    private static readonly byte[] BITMASK = [0x80, 0x40, 0x20, 0x10, 0x08, 0x04, 0x02, 0x01];

    public int Width => gridWidth;

    public int Height => gridHeight;

    /// <summary>Bytes per grid row: width / 8 + 1, not a rounded-up division.</summary>
    public static int GetRowBytes(int width) => width / 8 + 1;

    public bool Init(int width, int height)
    {
        gridWidth = width;
        gridHeight = height;
        if (width > 0 && height > 0)
        {
            long bytes = (long)height * GetRowBytes(width);
            if (bytes <= MAX_BLOCK_BYTES)
            {
                blocksData = new byte[bytes];
                return true;
            }
        }
        SetErrorMsg("网格长度非法 {0} - {1}", width, height);
        return false;
    }

    public int GetWidth() => gridWidth;

    public int GetHeight() => gridHeight;

    public bool IsValid() => gridWidth > 0 && gridHeight > 0 && blocksData != null;

    /// <summary>
    /// Reads an occupancy file. False for a wrong version or fewer row bytes than the header asks
    /// for (the rows that were there are kept and answer their bits); the count asked for is
    /// height x (width / 8 + 1) in 32 bits, so a width of -8 asks for nothing and loads.
    /// </summary>
    public bool Load(BinaryReader reader)
    {
        try
        {
            int version = reader.ReadInt32();
            if (version != VERSION)
            {
                SetErrorMsg("错误的版本号{0}", version);
                return false;
            }
            gridWidth = reader.ReadInt32();
            gridHeight = reader.ReadInt32();
            int wanted = unchecked(gridHeight * GetRowBytes(gridWidth));
            blocksData = ReadRows(reader, wanted);
            return blocksData.Length == wanted;
        }
        catch (Exception e) when (e is IOException or ArgumentException or ObjectDisposedException)
        {
            SetErrorMsg("加载占位文件失败: {0}", e.Message);
            return false;
        }
    }

    /// <summary>The reader's ReadBytes, without allocating what the stream does not hold: a header
    /// asking for gigabytes of a short file gets the bytes that are there.</summary>
    private static byte[] ReadRows(BinaryReader reader, int count)
    {
        Stream stream = reader.BaseStream;
        if (count < 0 || (stream.CanSeek && stream.Length - stream.Position >= count))
            return reader.ReadBytes(count);
        var rows = new MemoryStream();
        var chunk = new byte[81920];
        for (int left = count; left > 0;)
        {
            int n = reader.Read(chunk, 0, Math.Min(chunk.Length, left));
            if (n == 0) break;
            rows.Write(chunk, 0, n);
            left -= n;
        }
        return rows.ToArray();
    }

    public bool IsBlocked(int x, int y)
    {
        // The bounds include width and height themselves: x = width reads the row's padding bit.
        if (x < 0 || x > gridWidth || y < 0 || y > gridHeight)
            return true;
        // In 32 bits as peers compute it; an index that wraps negative would read before the data.
        int index = unchecked(y * GetRowBytes(gridWidth) + x / 8);
        if (blocksData == null || index < 0 || index >= blocksData.Length)
            return true;
        return (blocksData[index] & BITMASK[x % 8]) != 0;
    }

    public bool IsAreaBlocked(int x, int y, int width, int height)
    {
        for (int i = 0; i < width; i++)
        {
            for (int j = 0; j < height; j++)
            {
                if (IsBlocked(x + i, y + j))
                    return true;
            }
        }
        return false;
    }

    public void SetBlocked(int x, int y, bool blocked)
    {
        if (x < 0 || x > gridWidth || y < 0 || y > gridHeight || blocksData == null)
            return;
        int index = unchecked(y * GetRowBytes(gridWidth) + x / 8);
        if (index < 0 || index >= blocksData.Length)
            return;
        if (blocked)
            blocksData[index] |= BITMASK[x % 8];
        else
            blocksData[index] &= (byte)~BITMASK[x % 8];
    }

    public void SetAreaBlocked(int x, int y, int width, int height, bool blocked)
    {
        for (int i = 0; i < width; i++)
        {
            for (int j = 0; j < height; j++)
                SetBlocked(x + i, y + j, blocked);
        }
    }

    public bool Save(BinaryWriter writer)
    {
        writer.Write(VERSION);
        writer.Write(gridWidth);
        writer.Write(gridHeight);
        if (blocksData != null)
            writer.Write(blocksData);
        return true;
    }

    public void SetErrorMsg(string fmt, params object[] args)
    {
        errorMsg = string.Format(CultureInfo.InvariantCulture, fmt, args);
    }
}
