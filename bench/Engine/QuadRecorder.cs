using Zorv.Engine;
using Vector2 = System.Numerics.Vector2;

namespace Bench.Engine;

/// <summary>A 960 x 540 surface that keeps the textured quads of one engine frame, for drawing them again straight.</summary>
public sealed class QuadRecorder : IDrawSurface
{
    public readonly List<TexturedQuad> Quads = new();
    public int Width => 960;
    public int Height => 540;
    public void FillRectangle(float x, float y, float width, float height, Color color) { }
    public void DrawText(string text, float x, float y, int size, Color color) { }
    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) { }
    public void DrawTexturedQuad(Texture texture, Rect region, Vector2 bl, Vector2 br, Vector2 tr, Vector2 tl, Color tint, bool flipX) =>
        Quads.Add(new TexturedQuad(texture, region, bl, br, tr, tl, tint));
}
