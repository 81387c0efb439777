using System.Buffers.Binary;
using System.Numerics;
using Zorv.Engine;

namespace Platform.Tests.Engine;

[Collection(TextureTests.Window)]
public class TextureTests
{
    public const string Window = "window";

    private static readonly Color TopLeft = new(250, 10, 10), TopRight = new(10, 250, 10),
        BottomLeft = new(10, 10, 250), BottomRight = new(250, 250, 10);

    /// <summary>4 × 4 pixels, one colour per quarter.</summary>
    private static byte[] Quarters()
    {
        var rgba = new byte[4 * 4 * 4];
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++)
            {
                var c = y < 2 ? (x < 2 ? TopLeft : TopRight) : (x < 2 ? BottomLeft : BottomRight);
                int i = (y * 4 + x) * 4;
                (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (c.R, c.G, c.B, c.A);
            }
        return rgba;
    }

    [Fact]
    public void PngImagesDecodeToTheirPixelsAndBadImagesAreRefusedBeforeDecoding()
    {
        var png = PngEncoder.Encode(4, 4, Quarters());
        var t = Texture.FromPng("quarters", png);
        Assert.Equal((4, 4, true), (t.Width, t.Height, t.HasPixels));
        Assert.Equal(TopLeft, t.GetPixel(0, 0));
        Assert.Equal(TopRight, t.GetPixel(3, 1));
        Assert.Equal(BottomLeft, t.GetPixel(1, 2));
        Assert.Equal(BottomRight, t.GetPixel(3, 3));
        Assert.Equal(PngEncoder.Encode(4, 4, Quarters()), png); // the encoder writes the same bytes each time

        var huge = (byte[])png.Clone();
        BinaryPrimitives.WriteUInt32BigEndian(huge.AsSpan(16), 100_000); // width in the header
        var cases = new (byte[] Bytes, string Error)[]
        {
            ("not an image at all"u8.ToArray(), "not a PNG image"),
            (huge, "100000 × 4 pixels"),
            (png[..40], "could not be decoded"),
        };
        foreach (var (bytes, error) in cases)
            Assert.Contains(error, Assert.Throws<BundleException>(() => Texture.FromPng("bad", bytes)).Message);
        Assert.False(Texture.Shared("plain").HasPixels);
        Assert.Throws<InvalidOperationException>(() => Texture.Shared("plain").GetPixel(0, 0));
    }

    [Fact]
    public void BundlesHoldTexturesAsAnAssetKind()
    {
        var t = new TestEngine();
        var packer = new BundlePacker("pictures", null);
        packer.AddAsset("quarters", Texture.AssetKind, PngEncoder.Encode(4, 4, Quarters()));
        var bundle = AssetBundle.LoadFromMemory(packer.ToBytes());
        var texture = bundle.LoadAsset<Texture>("quarters");
        Assert.NotNull(texture);
        Assert.Same(texture, bundle.LoadAsset<Texture>("quarters")); // decoded once
        Assert.Equal(BottomRight, texture!.GetPixel(2, 2));
        t.Engine.Shutdown();
    }

    /// <summary>
    /// Draws in a real window: a textured sprite shows its image's pixels (mirrored when flipped,
    /// times its tint), a sprite on a pixel-less texture a solid quad, and each texture goes up once.
    /// </summary>
    [Fact]
    public void SpritesDrawTheirImagesPixelsInTheWindow()
    {
        Assert.True(!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
                    !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")),
            "this test opens a window: run it under a display (./test.sh uses xvfb-run)");
        var dir = Directory.CreateTempSubdirectory("zorv-texture-").FullName;
        var t = new TestEngine();
        try
        {
            var camera = new SceneObject("Camera").AddComponent<Camera>();
            camera.OrthographicSize = 5; // 200 × 100 window: 10 pixels a unit, the origin at (100, 50)
            var texture = new Texture("quarters", 4, 4, Quarters());
            // 8 × 4 units at the left, its image as it is; at the right the same, mirrored and tinted.
            SpriteRenderer Place(string name, float x, Sprite sprite)
            {
                var obj = new SceneObject(name);
                obj.Transform.Position = new Vector3(x, 0, 5);
                var r = obj.AddComponent<SpriteRenderer>();
                r.Sprite = sprite;
                return r;
            }
            Place("plain", -5, new Sprite(texture, new Rect(-4, -2, 8, 4)));
            var mirrored = Place("mirrored", 5, new Sprite(texture, new Rect(-4, -2, 8, 4)));
            mirrored.SetFlipX(true);
            mirrored.Color = new Color(255, 0, 255);
            var solid = Place("solid", 0, new Sprite(Texture.Shared("solid"), new Rect(-0.5f, -4.5f, 1, 1)));
            solid.Color = new Color(200, 100, 50);

            string shot = Path.Combine(dir, "shot.png");
            var result = EngineLoop.Run(t.Engine, new RunOptions { Width = 200, Height = 100, Frames = 3, ScreenshotPath = shot, Background = Color.Black });
            Assert.True(result.Success, result.Error);
            var image = Texture.FromPng("shot", File.ReadAllBytes(shot));

            // plain: x 10..90, y 30..70 on screen; each quarter 40 × 20 pixels
            Assert.Equal(TopLeft, image.GetPixel(20, 35));
            Assert.Equal(TopRight, image.GetPixel(80, 35));
            Assert.Equal(BottomLeft, image.GetPixel(20, 65));
            Assert.Equal(BottomRight, image.GetPixel(80, 65));
            // mirrored: x 110..190, left and right swapped, green taken out by the tint
            Assert.Equal(TopRight with { G = 0 }, image.GetPixel(120, 35));
            Assert.Equal(TopLeft with { G = 0 }, image.GetPixel(180, 35));
            Assert.Equal(BottomLeft with { G = 0 }, image.GetPixel(180, 65));
            // the pixel-less texture is a quad of its colour at the bottom middle: x 95..105, y 85..95
            Assert.Equal(new Color(200, 100, 50), image.GetPixel(100, 90));
            Assert.Equal(Color.Black, image.GetPixel(100, 10));
            Assert.Equal(1, texture.GpuUploads);
        }
        finally
        {
            t.Engine.Shutdown();
            Directory.Delete(dir, true);
        }
    }
}
