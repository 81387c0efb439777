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

    // Occupancy files come from bundles: a side above this is treated as a bad file rather than
    // an allocation of gigabytes. World maps are a few thousand cells a side.
    public const int MAX_GRID_SIDE = 16384;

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
        if (width > 0 && height > 0 && width <= MAX_GRID_SIDE && height <= MAX_GRID_SIDE)
        {
            blocksData = new byte[height * GetRowBytes(width)];
            return true;
        }
        SetErrorMsg("网格长度非法 {0} - {1}", width, height);
        return false;
    }

    public int GetWidth() => gridWidth;

    public int GetHeight() => gridHeight;

    public bool IsValid() => gridWidth > 0 && gridHeight > 0 && blocksData != null;

    /// <summary>
    /// Reads an occupancy file. False for a wrong version, sizes out of range, or fewer row bytes
    /// than the header promises (the rows that were there are kept and answer their bits).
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
            if (gridWidth <= 0 || gridHeight <= 0 || gridWidth > MAX_GRID_SIDE || gridHeight > MAX_GRID_SIDE)
            {
                // Nothing of a grid this size is trustworthy: drop old data so every cell answers blocked.
                blocksData = null;
                SetErrorMsg("加载占位文件失败: {0}", string.Format(CultureInfo.InvariantCulture,
                    "grid size {0} x {1} out of range 1..{2}", gridWidth, gridHeight, MAX_GRID_SIDE));
                return false;
            }
            int wanted = checked(gridHeight * GetRowBytes(gridWidth));
            int toRead = wanted;
            Stream stream = reader.BaseStream;
            if (stream.CanSeek)
            {
                long present = stream.Length - stream.Position;
                if (present < toRead)
                    toRead = (int)Math.Max(present, 0);
            }
            blocksData = reader.ReadBytes(toRead);
            if (blocksData.Length != wanted)
            {
                SetErrorMsg("加载占位文件失败: {0}", string.Format(CultureInfo.InvariantCulture,
                    "file holds {0} of {1} row bytes", blocksData.Length, wanted));
                return false;
            }
            return true;
        }
        catch (Exception e) when (e is IOException or ArgumentException or OverflowException or ObjectDisposedException)
        {
            SetErrorMsg("加载占位文件失败: {0}", e.Message);
            return false;
        }
    }

    public bool IsBlocked(int x, int y)
    {
        // The bounds include width and height themselves: x = width reads the row's padding bit.
        if (x < 0 || x > gridWidth || y < 0 || y > gridHeight)
            return true;
        long index = (long)y * GetRowBytes(gridWidth) + x / 8;
        if (blocksData == null || index >= blocksData.Length)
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
        long index = (long)y * GetRowBytes(gridWidth) + x / 8;
        if (index >= blocksData.Length)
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
