using System.Buffers.Binary;

namespace Zorv.Engine;

/// <summary>
/// A texture that sprites draw from. Named textures (<see cref="Shared"/>) carry no pixels: sprites
/// on them are filled with their colour. Textures made from an image (<see cref="FromPng"/>, the
/// bundle asset kind "texture") keep their RGBA pixels, decoded once; a window uploads them to the
/// GPU once, on first draw.
/// </summary>
public sealed class Texture : EngineObject
{
    /// <summary>The bundle asset kind of PNG images.</summary>
    public const string AssetKind = "texture";

    /// <summary>The largest side an image may declare; larger ones are refused before decoding.</summary>
    public const int MaxSide = 4096;

    private static readonly object s_lock = new();
    private static readonly Dictionary<string, Texture> s_shared = new(StringComparer.Ordinal);

    private readonly byte[]? m_pixels;

    private Texture(string name) : base(name) { }

    /// <summary>A texture of <paramref name="width"/> × <paramref name="height"/> RGBA pixels, rows from the top.</summary>
    public Texture(string name, int width, int height, byte[] rgba) : base(name)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide)
            throw new ArgumentOutOfRangeException(nameof(width), $"a texture is 1 to {MaxSide} pixels on each side");
        if (rgba.Length != width * height * 4) throw new ArgumentException("the pixels are width × height × 4 bytes", nameof(rgba));
        Width = width;
        Height = height;
        m_pixels = rgba;
    }

    /// <summary>The one pixel-less texture of this name, made on first use.</summary>
    public static Texture Shared(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        lock (s_lock)
        {
            if (!s_shared.TryGetValue(name, out var texture)) s_shared[name] = texture = new Texture(name);
            return texture;
        }
    }

    public int Width { get; }
    public int Height { get; }
    public bool HasPixels => m_pixels != null;

    /// <summary>The pixels, RGBA rows from the top; empty for a named texture.</summary>
    public ReadOnlySpan<byte> Pixels => m_pixels;

    internal byte[]? PixelArray => m_pixels;

    /// <summary>How often a window has uploaded it to the GPU (once per window it is drawn in).</summary>
    public int GpuUploads { get; internal set; }

    // The window's handle of the uploaded copy and which window it belongs to.
    internal uint GpuId;
    internal int GpuWindow;

    /// <summary>The pixel at (x, y), y from the top.</summary>
    public Color GetPixel(int x, int y)
    {
        if (m_pixels == null) throw new InvalidOperationException($"texture '{Name}' has no pixels");
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) throw new ArgumentOutOfRangeException(nameof(x), $"({x}, {y}) is outside {Width} × {Height}");
        int i = (y * Width + x) * 4;
        return new Color(m_pixels[i], m_pixels[i + 1], m_pixels[i + 2], m_pixels[i + 3]);
    }

    /// <summary>Decodes a PNG image; its size is checked before anything is allocated for it.</summary>
    public static Texture FromPng(string name, byte[] png)
    {
        ArgumentNullException.ThrowIfNull(png);
        ReadOnlySpan<byte> signature = [137, 80, 78, 71, 13, 10, 26, 10];
        // signature, then the IHDR chunk: length, type, width, height
        if (png.Length < 24 || !png.AsSpan(0, 8).SequenceEqual(signature) || !png.AsSpan(12, 4).SequenceEqual("IHDR"u8))
            throw new BundleException($"texture '{name}' is not a PNG image");
        uint w = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(16));
        uint h = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(20));
        if (w == 0 || h == 0 || w > MaxSide || h > MaxSide)
            throw new BundleException($"texture '{name}' is {w} × {h} pixels: 1 to {MaxSide} on each side");
        var rgba = ImageCodec.DecodeRgba(png, out int width, out int height)
            ?? throw new BundleException($"texture '{name}' could not be decoded");
        if (width != (int)w || height != (int)h) throw new BundleException($"texture '{name}' decoded to a size its header does not give");
        return new Texture(name, width, height, rgba);
    }

    internal override void DestroySelf()
    {
        RaylibSurface.Forget(this);
        base.DestroySelf();
    }
}
