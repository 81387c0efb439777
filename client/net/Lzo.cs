using System.Runtime.InteropServices;

namespace Zorv.Net;

/// <summary>LZO1X decompression through the system's LZO library.</summary>
public static unsafe partial class Lzo
{
    public const string LibraryName = "liblzo2.so.2";
    public const int LZO_E_OK = 0;

    [LibraryImport(LibraryName)]
    private static partial int lzo1x_decompress_safe(byte* src, nuint srcLen, byte* dst, nuint* dstLen, void* wrkmem);

    /// <summary>
    /// Decompresses src into dst. The decompressed length, or a negative LZO error code when the
    /// input is malformed, would overrun dst, or leaves input unread.
    /// </summary>
    public static int Decompress(byte[] src, int offset, int length, byte[] dst)
    {
        ArgumentNullException.ThrowIfNull(src);
        ArgumentNullException.ThrowIfNull(dst);
        ArgumentOutOfRangeException.ThrowIfNegative(offset);
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        if (offset > src.Length - length)
            throw new ArgumentOutOfRangeException(nameof(length));
        nuint outLen = (nuint)dst.Length;
        byte dummy = 0;
        int rc;
        fixed (byte* pSrc = src)
        fixed (byte* pDst = dst)
            rc = lzo1x_decompress_safe(length == 0 ? &dummy : pSrc + offset, (nuint)length, pDst == null ? &dummy : pDst, &outLen, null);
        if (rc != LZO_E_OK)
            return rc < 0 ? rc : -1;
        return (int)outLen;
    }
}
