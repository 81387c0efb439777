using System.Numerics;
using Raylib_cs;

namespace Zorv.Engine;

/// <summary>Drawing into the open window.</summary>
internal sealed class RaylibSurface : IDrawSurface
{
    // Textures uploaded in the open window; each window has its own number, so a texture drawn in a
    // later window is uploaded again.
    private static readonly object s_lock = new();
    private static readonly List<Texture> s_uploaded = new();
    private static int s_window;

    public int Width => Raylib.GetScreenWidth();
    public int Height => Raylib.GetScreenHeight();

    /// <summary>Marks a newly opened window.</summary>
    internal static void WindowOpened()
    {
        lock (s_lock)
        {
            s_window++;
            s_uploaded.Clear();
        }
    }

    /// <summary>Gives the GPU copies back before the window closes.</summary>
    internal static void WindowClosing()
    {
        lock (s_lock)
        {
            foreach (var t in s_uploaded)
            {
                Rlgl.UnloadTexture(t.GpuId);
                t.GpuId = 0;
                t.GpuWindow = 0;
            }
            s_uploaded.Clear();
            s_window++;
        }
        WideTextFont.WindowClosing();
    }

    /// <summary>A destroyed texture's GPU copy is given back.</summary>
    internal static void Forget(Texture texture)
    {
        lock (s_lock)
        {
            if (texture.GpuWindow != s_window || texture.GpuId == 0) return;
            Rlgl.UnloadTexture(texture.GpuId);
            texture.GpuId = 0;
            texture.GpuWindow = 0;
            s_uploaded.Remove(texture);
        }
    }

    public void FillRectangle(float x, float y, float width, float height, Color color) =>
        Raylib.DrawRectangleV(new Vector2(x, y), new Vector2(width, height), ToRaylib(color));

    public void DrawText(string text, float x, float y, int size, Color color)
    {
        // The built-in font has ASCII only: other text goes through the CJK font when there is one.
        if (WideTextFont.IsWide(text) && WideTextFont.TryDraw(text, new Vector2(x, y), size, ToRaylib(color)))
            return;
        Raylib.DrawText(text, (int)MathF.Round(x), (int)MathF.Round(y), size, ToRaylib(color));
    }

    private Rect? m_clip;

    public void SetClipRect(Rect? clip)
    {
        if (clip == m_clip) return;
        m_clip = clip;
        if (clip is not { } r)
        {
            Raylib.EndScissorMode();
            return;
        }
        // Whole pixels covering the rectangle; an empty one still clips everything away.
        int x0 = (int)MathF.Floor(r.XMin), y0 = (int)MathF.Floor(r.YMin);
        int x1 = (int)MathF.Ceiling(r.XMax), y1 = (int)MathF.Ceiling(r.YMax);
        Raylib.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        // The library fills only counter-clockwise corners as seen on screen (y down).
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross > 0) (b, c) = (c, b);
        Raylib.DrawTriangle(a, b, c, ToRaylib(color));
    }

    public void DrawTexturedQuad(Texture texture, Rect region, Vector2 bottomLeft, Vector2 bottomRight, Vector2 topRight, Vector2 topLeft, Color tint, bool flipX)
    {
        uint id = Upload(texture);
        if (id == 0)
        {
            FillTriangle(bottomLeft, bottomRight, topRight, tint);
            FillTriangle(bottomLeft, topRight, topLeft, tint);
            return;
        }
        float u0 = region.XMin / texture.Width, u1 = region.XMax / texture.Width;
        float vTop = region.YMin / texture.Height, vBottom = region.YMax / texture.Height;
        if (flipX) (u0, u1) = (u1, u0);
        Span<Vector2> p = [bottomLeft, bottomRight, topRight, topLeft];
        Span<Vector2> uv = [new(u0, vBottom), new(u1, vBottom), new(u1, vTop), new(u0, vTop)];
        // Corners go counter-clockwise on screen; a mirrored placement reverses them.
        float cross = (p[1].X - p[0].X) * (p[2].Y - p[0].Y) - (p[1].Y - p[0].Y) * (p[2].X - p[0].X);
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(id);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        for (int k = 0; k < 4; k++)
        {
            int i = cross > 0 ? 3 - k : k;
            Rlgl.TexCoord2f(uv[i].X, uv[i].Y);
            Rlgl.Vertex2f(p[i].X, p[i].Y);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public void DrawTexturedTriangle(Texture texture, Vector2 a, Vector2 b, Vector2 c, Vector2 uvA, Vector2 uvB, Vector2 uvC, Color tint)
    {
        uint id = Upload(texture);
        if (id == 0)
        {
            FillTriangle(a, b, c, tint);
            return;
        }
        // Counter-clockwise on screen (y down); the library's rows run from the image's top.
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross > 0)
        {
            (b, c) = (c, b);
            (uvB, uvC) = (uvC, uvB);
        }
        Rlgl.CheckRenderBatchLimit(3);
        // The texture goes on after the mode: starting a new mode resets a batch's texture.
        Rlgl.Begin((int)DrawMode.Triangles);
        Rlgl.SetTexture(id);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        Rlgl.TexCoord2f(uvA.X, 1 - uvA.Y);
        Rlgl.Vertex2f(a.X, a.Y);
        Rlgl.TexCoord2f(uvB.X, 1 - uvB.Y);
        Rlgl.Vertex2f(b.X, b.Y);
        Rlgl.TexCoord2f(uvC.X, 1 - uvC.Y);
        Rlgl.Vertex2f(c.X, c.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>The texture's GPU copy in this window, uploaded on first use; 0 when it has no pixels.</summary>
    private static unsafe uint Upload(Texture texture)
    {
        var pixels = texture.PixelArray;
        if (pixels == null) return 0;
        lock (s_lock)
        {
            if (texture.GpuWindow == s_window && texture.GpuId != 0) return texture.GpuId;
            fixed (byte* data = pixels)
            {
                var image = new Image
                {
                    Data = data,
                    Width = texture.Width,
                    Height = texture.Height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
                var gpu = Raylib.LoadTextureFromImage(image);
                if (gpu.Id == 0) return 0;
                texture.GpuId = gpu.Id;
            }
            texture.GpuWindow = s_window;
            texture.GpuUploads++;
            s_uploaded.Add(texture);
            return texture.GpuId;
        }
    }

    internal static Raylib_cs.Color ToRaylib(Color c) => new(c.R, c.G, c.B, c.A);
}
