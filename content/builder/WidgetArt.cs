using System.Text;
using Zorv.Engine;

namespace ContentBuilder;

/// <summary>
/// Pictures for the render helpers and widgets the sample scenes show: the compass band of the UI gallery,
/// and for the world map the screen-edge vignette, a progress ring and the dash of a selection rectangle with
/// the template that holds the ring and the rectangle. The same run always writes the same bytes.
/// </summary>
public static class WidgetArt
{
    public const string UiBundle = "art/ui/widgets";
    public const string MapBundle = "art/maps/marks";

    public static IEnumerable<BundlePacker> Bundles()
    {
        yield return new BundlePacker(UiBundle).AddAsset("compass", Texture.AssetKind, Compass());
        yield return new BundlePacker(MapBundle)
            .AddAsset("vignette", Texture.AssetKind, Vignette())
            .AddAsset("ring", Texture.AssetKind, Ring())
            .AddAsset("dash", Texture.AssetKind, Dash())
            .AddAsset("marks", "object", Encoding.UTF8.GetBytes(Marks));
    }

    /// <summary>
    /// The selection rectangle flat on the ground and the ring that fills with the ground's loading progress,
    /// turned to face the map's camera.
    /// </summary>
    private const string Marks = """
        { "name": "Marks", "children": [
          { "name": "Selection", "components": [
            { "type": "Zorv.Engine.MeshFilter" },
            { "type": "Zorv.Engine.MeshRenderer", "values": { "sortingOrder": -10 } },
            { "type": "Zorv.Render.BattleDashLine", "values": { "mainTexture": "dash", "uvScales": [1, 1, 1, 1, 1, 1, 1, 1],
              "scale": 1, "lineWidth": 0.4, "color": "#ffd040" } } ] },
          { "name": "LoadRing", "rotation": [48.59, 45, 0], "components": [
            { "type": "Zorv.Engine.MeshFilter" },
            { "type": "Zorv.Engine.MeshRenderer", "values": { "sortingOrder": 400 } },
            { "type": "Zorv.Render.FilledSprite", "values": { "sprite": "ring", "pixelsPerUnit": 24, "fillAmount": 0, "color": "#ffffff" } } ] } ] }
        """;

    // A band of ticks every 15 pixels, taller every 45, with a marker block at each quarter (red at the start).
    private static byte[] Compass()
    {
        const int w = 720, h = 24;
        var px = new byte[w * h * 4];
        Fill(px, w, 0, 0, w, h, 0x20, 0x28, 0x38, 0xff);
        for (int x = 0; x < w; x += 15)
        {
            int tall = x % 45 == 0 ? 12 : 6;
            Fill(px, w, x, h - tall, 2, tall, 0xd0, 0xd8, 0xe0, 0xff);
        }
        for (int q = 0; q < 4; q++)
        {
            var (r, g, b) = q == 0 ? (0xe0, 0x40, 0x40) : (0xf0, 0xe0, 0xa0);
            Fill(px, w, q * 180 - 5 < 0 ? 0 : q * 180 - 5, 2, q == 0 ? 6 : 11, 8, (byte)r, (byte)g, (byte)b, 0xff);
            if (q == 0) Fill(px, w, w - 5, 2, 5, 8, (byte)r, (byte)g, (byte)b, 0xff);
        }
        return PngEncoder.Encode(w, h, px);
    }

    // Black, clear in the middle and darkening towards the corners.
    private static byte[] Vignette()
    {
        const int n = 128;
        var px = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = (x + 0.5f) / n * 2 - 1, dy = (y + 0.5f) / n * 2 - 1;
                float d = MathF.Sqrt(dx * dx + dy * dy) / MathF.Sqrt(2);
                float k = Math.Clamp((d - 0.45f) / 0.55f, 0f, 1f);
                px[(y * n + x) * 4 + 3] = (byte)MathF.Round(210 * k * k);
            }
        return PngEncoder.Encode(n, n, px);
    }

    // A gold ring with a dark rim.
    private static byte[] Ring()
    {
        const int n = 64;
        var px = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = x + 0.5f - n / 2f, dy = y + 0.5f - n / 2f;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                int i = (y * n + x) * 4;
                if (d is >= 19 and <= 31)
                {
                    bool rim = d < 21 || d > 29;
                    px[i] = (byte)(rim ? 0x60 : 0xf0);
                    px[i + 1] = (byte)(rim ? 0x40 : 0xc0);
                    px[i + 2] = (byte)(rim ? 0x10 : 0x40);
                    px[i + 3] = 0xff;
                }
            }
        return PngEncoder.Encode(n, n, px);
    }

    // One dash and one gap along x.
    private static byte[] Dash()
    {
        const int w = 16, h = 4;
        var px = new byte[w * h * 4];
        Fill(px, w, 0, 0, 10, h, 0xff, 0xff, 0xff, 0xff);
        return PngEncoder.Encode(w, h, px);
    }

    private static void Fill(byte[] px, int width, int x0, int y0, int w, int h, byte r, byte g, byte b, byte a)
    {
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++)
            {
                int i = (y * width + x) * 4;
                px[i] = r;
                px[i + 1] = g;
                px[i + 2] = b;
                px[i + 3] = a;
            }
    }
}
