using System.Numerics;

namespace Zorv.Engine;

/// <summary>
/// Draws the UI graphics below it after the world (a high sort order), in hierarchy order so later
/// siblings lie on top, which is also the order the event system hits them in. Overlay: world x-y are
/// window pixels. Meshes are filled with their vertex colour times the canvas tint; an image whose sprite
/// has pixels shows them over its rectangle, tinted by its colour.
/// </summary>
public sealed class UICanvas : Drawable
{
    public const int DefaultSortOrder = 1_000_000;

    public UICanvas() => SortOrder = DefaultSortOrder;

    /// <summary>The camera a world-space canvas is seen through; none for an overlay (window pixels).</summary>
    public Camera? worldCamera { get; set; }

    public override void Draw(IDrawSurface surface)
    {
        Rect? clip = null;
        foreach (var g in SceneObject.GetComponentsInChildren<UIGraphic>())
        {
            if (!g.IsActiveAndEnabled) continue;
            if (g.IsDirty) g.Rebuild();
            var gclip = RectMask2D.ClipOf(g.SceneObject);
            if (gclip != clip) surface.SetClipRect(clip = gclip);
            if (gclip is { } shown && (shown.Width <= 0 || shown.Height <= 0)) continue;
            var t = g.Transform;
            if (g is UIText text)
            {
                text.DrawGlyphs(surface, g.canvasColor);
                continue;
            }
            if (g is UIImage { overrideSprite: { Texture.HasPixels: true } pictured, DrawsMeshTextureCoordinates: true })
            {
                // The vertices carry their own colour.
                var vs = g.Mesh.Vertices;
                var ix = g.Mesh.Indices;
                for (int i = 0; i + 2 < ix.Count; i += 3)
                {
                    UIVertex a = vs[ix[i]], b = vs[ix[i + 1]], c = vs[ix[i + 2]];
                    surface.DrawTexturedTriangle(pictured.Texture, Flat(t.TransformPoint(a.position)), Flat(t.TransformPoint(b.position)), Flat(t.TransformPoint(c.position)),
                        a.uv0, b.uv0, c.uv0, Tint(a.color, g.canvasColor));
                }
                continue;
            }
            if (g is UIImage { overrideSprite: { Texture.HasPixels: true } sprite })
            {
                // y grows downwards on the canvas: the rectangle's top is its y minimum
                var r = g.rectTransform.Rect;
                surface.DrawTexturedQuad(sprite.Texture, sprite.TextureRect,
                    Flat(t.TransformPoint(new Vector3(r.XMin, r.YMax, 0))), Flat(t.TransformPoint(new Vector3(r.XMax, r.YMax, 0))),
                    Flat(t.TransformPoint(new Vector3(r.XMax, r.YMin, 0))), Flat(t.TransformPoint(new Vector3(r.XMin, r.YMin, 0))),
                    Tint(g.color, g.canvasColor), false);
                continue;
            }
            var mesh = g.Mesh;
            var idx = mesh.Indices;
            for (int i = 0; i + 2 < idx.Count; i += 3)
            {
                var a = mesh.Vertices[idx[i]];
                var b = mesh.Vertices[idx[i + 1]];
                var c = mesh.Vertices[idx[i + 2]];
                var color = Tint(a.color, g.canvasColor);
                if (color.A == 0) continue;
                surface.FillTriangle(Flat(t.TransformPoint(a.position)), Flat(t.TransformPoint(b.position)), Flat(t.TransformPoint(c.position)), color);
            }
        }
        if (clip != null) surface.SetClipRect(null);
    }

    private static Vector2 Flat(Vector3 p) => new(p.X, p.Y);

    internal static Color Tint(Color a, Color b) =>
        new((byte)(a.R * b.R / 255), (byte)(a.G * b.G / 255), (byte)(a.B * b.B / 255), (byte)(a.A * b.A / 255));
}
