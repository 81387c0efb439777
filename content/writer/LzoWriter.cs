using System.Runtime.InteropServices;

namespace ContentWriter;

/// <summary>LZO1X-1 compression through the system's LZO library, for compressed network frames in tests and benchmarks.</summary>
public static unsafe partial class LzoWriter
{
    // The compressor's work memory: 16384 dictionary entries of one pointer each.
    private const int WorkMemorySize = 16384 * 8;

    [LibraryImport("liblzo2.so.2")]
    private static partial int lzo1x_1_compress(byte* src, nuint srcLen, byte* dst, nuint* dstLen, void* wrkmem);

    /// <summary>The LZO1X-compressed form of the bytes.</summary>
    public static byte[] Compress(ReadOnlySpan<byte> src)
    {
        byte[] dst = new byte[src.Length + src.Length / 16 + 64 + 3];
        byte[] work = new byte[WorkMemorySize];
        nuint outLen = (nuint)dst.Length;
        byte dummy = 0;
        int rc;
        fixed (byte* pSrc = src)
        fixed (byte* pDst = dst)
        fixed (byte* pWork = work)
            rc = lzo1x_1_compress(pSrc == null ? &dummy : pSrc, (nuint)src.Length, pDst, &outLen, pWork);
        if (rc != 0)
            throw new InvalidOperationException("LZO1X compression failed: " + rc);
        return dst.AsSpan(0, (int)outLen).ToArray();
    }
}
