using Raylib_cs;

namespace Zorv.Engine;

/// <summary>Image decoding through the window library's decoder; needs no window.</summary>
internal static class ImageCodec
{
    /// <summary>The RGBA pixels of an encoded image, rows from the top, or none when it cannot be read.</summary>
    public static unsafe byte[]? DecodeRgba(byte[] encoded, out int width, out int height)
    {
        width = height = 0;
        Image image;
        try { image = Raylib.LoadImageFromMemory(".png", encoded); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            throw new BundleException("the image decoder cannot be loaded: " + e.Message, e);
        }
        if (image.Data == null || image.Width <= 0 || image.Height <= 0) return null;
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            if (image.Data == null || image.Format != PixelFormat.UncompressedR8G8B8A8) return null;
            width = image.Width;
            height = image.Height;
            var rgba = new byte[width * height * 4];
            new ReadOnlySpan<byte>(image.Data, rgba.Length).CopyTo(rgba);
            return rgba;
        }
        finally { Raylib.UnloadImage(image); }
    }
}
