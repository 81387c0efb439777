/*
 * Rasterizes simple shapes into a byte array with four bytes per pixel, row by row from the top.
 * Every shape works out which pixels it covers and passes them to Blend, the one place that clips
 * to the picture and mixes colours. A pixel counts as covered when its centre, at +0.5, lies
 * inside the shape, except in Rect, which takes whole pixels; edges are not smoothed. Outline and
 * Fade work on what has been drawn so far, so their place in the order of calls matters.
 */
namespace ContentBuilder.Art;

/// <summary>An RGBA picture drawn by code: filled shapes with alpha blending, y down.</summary>
public sealed class Canvas(int width, int height)
{
    public int Width { get; } = width;
    public int Height { get; } = height;
    public byte[] Pixels { get; } = new byte[width * height * 4];

    public readonly record struct Rgba(byte R, byte G, byte B, byte A = 255)
    {
        /// <summary>
        /// Rounds and limits each channel to 0 to 255, so factors above 1 cannot wrap around; alpha
        /// stays as it is. For example 108 * 1.18 = 127.44 becomes 127.
        /// </summary>
        public Rgba Shade(float f) => new(Clamp(R * f), Clamp(G * f), Clamp(B * f), A);
        public Rgba WithAlpha(byte a) => this with { A = a };
        private static byte Clamp(float v) => (byte)Math.Clamp((int)MathF.Round(v), 0, 255);
    }

    public void Blend(int x, int y, Rgba c)
    {
        // A negative coordinate cast to uint becomes huge, so one comparison covers both ends. The
        // shapes rely on this check and may run past the edges freely.
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height || c.A == 0) return;
        int i = (y * Width + x) * 4;
        // An opaque colour replaces the pixel, and so does any colour on an empty one: mixing
        // there would pull in the black of the untouched bytes and darken soft shapes.
        if (c.A == 255 || Pixels[i + 3] == 0)
        {
            Pixels[i] = c.R; Pixels[i + 1] = c.G; Pixels[i + 2] = c.B;
            Pixels[i + 3] = Math.Max(Pixels[i + 3], c.A);
            if (c.A == 255) Pixels[i + 3] = 255;
            return;
        }
        // The colour moves towards the new one by the new alpha: 100 under 200 at alpha 128 gives
        // 150. Alpha builds up without passing 255: 128 over 128 gives 191.
        float a = c.A / 255f;
        Pixels[i] = (byte)(Pixels[i] + (c.R - Pixels[i]) * a);
        Pixels[i + 1] = (byte)(Pixels[i + 1] + (c.G - Pixels[i + 1]) * a);
        Pixels[i + 2] = (byte)(Pixels[i + 2] + (c.B - Pixels[i + 2]) * a);
        Pixels[i + 3] = (byte)Math.Min(255, Pixels[i + 3] + c.A * (1 - Pixels[i + 3] / 255f));
    }

    public void Rect(float x, float y, float w, float h, Rgba c)
    {
        // Fractional edges grow outwards to whole pixels: x 1.5 with width 2 fills columns 1 to 3.
        for (int py = (int)MathF.Floor(y); py < (int)MathF.Ceiling(y + h); py++)
            for (int px = (int)MathF.Floor(x); px < (int)MathF.Ceiling(x + w); px++) Blend(px, py, c);
    }

    public void Ellipse(float cx, float cy, float rx, float ry, Rgba c)
    {
        // Prevents a division by zero below and makes an empty shape draw nothing.
        if (rx <= 0 || ry <= 0) return;
        for (int py = (int)MathF.Floor(cy - ry); py <= (int)MathF.Ceiling(cy + ry); py++)
            for (int px = (int)MathF.Floor(cx - rx); px <= (int)MathF.Ceiling(cx + rx); px++)
            {
                float dx = (px + 0.5f - cx) / rx, dy = (py + 0.5f - cy) / ry;
                if (dx * dx + dy * dy <= 1f) Blend(px, py, c);
            }
    }

    public void Circle(float cx, float cy, float r, Rgba c) => Ellipse(cx, cy, r, r, c);

    /// <summary>A thick line with round ends.</summary>
    public void Line(float x0, float y0, float x1, float y1, float thickness, Rgba c)
    {
        // For each pixel in the bounding box, the nearest point on the segment is found by
        // projection. Clamping t to 0 to 1 makes the ends round, and a segment of no length
        // becomes a dot. Each pixel is blended once, so translucent lines have no darker overlaps.
        float r = thickness / 2;
        int minX = (int)MathF.Floor(Math.Min(x0, x1) - r), maxX = (int)MathF.Ceiling(Math.Max(x0, x1) + r);
        int minY = (int)MathF.Floor(Math.Min(y0, y1) - r), maxY = (int)MathF.Ceiling(Math.Max(y0, y1) + r);
        float dx = x1 - x0, dy = y1 - y0, len2 = dx * dx + dy * dy;
        for (int py = minY; py <= maxY; py++)
            for (int px = minX; px <= maxX; px++)
            {
                float qx = px + 0.5f - x0, qy = py + 0.5f - y0;
                float t = len2 > 0 ? Math.Clamp((qx * dx + qy * dy) / len2, 0, 1) : 0;
                float ex = qx - t * dx, ey = qy - t * dy;
                if (ex * ex + ey * ey <= r * r) Blend(px, py, c);
            }
    }

    /// <summary>A filled polygon (even-odd rule).</summary>
    public void Polygon(ReadOnlySpan<(float X, float Y)> pts, Rgba c)
    {
        float minY = float.MaxValue, maxY = float.MinValue;
        foreach (var p in pts) { minY = Math.Min(minY, p.Y); maxY = Math.Max(maxY, p.Y); }
        var xs = new List<float>();
        for (int py = (int)MathF.Floor(minY); py <= (int)MathF.Ceiling(maxY); py++)
        {
            float sy = py + 0.5f;
            xs.Clear();
            for (int i = 0; i < pts.Length; i++)
            {
                var a = pts[i];
                var b = pts[(i + 1) % pts.Length];
                // Counting one end of an edge but not the other makes a corner on the scan line
                // count once, so crossings come in pairs. Horizontal edges never match, which
                // keeps the divisor from being zero.
                if ((a.Y <= sy && b.Y > sy) || (b.Y <= sy && a.Y > sy)) xs.Add(a.X + (sy - a.Y) / (b.Y - a.Y) * (b.X - a.X));
            }
            xs.Sort();
            // Fills between each pair of crossings where pixel centres fall: crossings at 2 and 5
            // give pixels 2, 3 and 4.
            for (int k = 0; k + 1 < xs.Count; k += 2)
                for (int px = (int)MathF.Ceiling(xs[k] - 0.5f); px <= (int)MathF.Floor(xs[k + 1] - 0.5f); px++) Blend(px, py, c);
        }
    }

    /// <summary>Copies another picture in at (x, y), blending.</summary>
    public void Draw(Canvas other, int x, int y)
    {
        for (int py = 0; py < other.Height; py++)
            for (int px = 0; px < other.Width; px++)
            {
                int i = (py * other.Width + px) * 4;
                // Transparent source pixels leave the target as it is, and parts outside the
                // picture are dropped, so x and y may be negative.
                Blend(x + px, y + py, new Rgba(other.Pixels[i], other.Pixels[i + 1], other.Pixels[i + 2], other.Pixels[i + 3]));
            }
    }

    /// <summary>A dark edge around everything drawn, so figures read against the ground.</summary>
    public void Outline(Rgba c)
    {
        // Works from a copy of the alpha values; otherwise freshly drawn edge pixels would count
        // as figure and the outline would spread right and down.
        var alpha = new byte[Width * Height];
        for (int i = 0; i < alpha.Length; i++) alpha[i] = Pixels[i * 4 + 3];
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                // Only fully transparent pixels can become edge, and only beside one of four
                // neighbours with alpha above 128, so faint glows get no outline.
                if (alpha[y * Width + x] != 0) continue;
                bool edge = (x > 0 && alpha[y * Width + x - 1] > 128) || (x + 1 < Width && alpha[y * Width + x + 1] > 128)
                    || (y > 0 && alpha[(y - 1) * Width + x] > 128) || (y + 1 < Height && alpha[(y + 1) * Width + x] > 128);
                if (edge) Blend(x, y, c);
            }
    }

    /// <summary>Multiplies every pixel's alpha.</summary>
    public void Fade(float f)
    {
        // Expects a factor from 0 to 1 and rounds down. Pixels that reach alpha 0 count as empty
        // for later drawing.
        for (int i = 3; i < Pixels.Length; i += 4) Pixels[i] = (byte)(Pixels[i] * f);
    }
}
