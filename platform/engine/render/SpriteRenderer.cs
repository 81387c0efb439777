using System.Numerics;

namespace Zorv.Engine;

/// <summary>
/// Draws its sprite's rectangle (local units around the pivot, in the object's x-y plane) through the
/// main camera: the sprite's region of its texture tinted by the colour (alpha included), mirrored
/// left to right when flipped; a texture without pixels fills the rectangle with the colour. Scene values:
/// "texture" (name of a pixel-less texture), "rect" [x, y, width, height], or "sprite" (a texture asset,
/// "name" in the template's bundle or "bundle:name") with "region" [x, y, width, height] in pixels
/// (whole image by default), "pixelsPerUnit" (100) and "pivot" [x, y] (0..1, default [0.5, 0]);
/// "color", "sortingOrder", "material".
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;

    /// <summary>Mirrored left to right (<see cref="SpriteMirror"/>); a copy starts unmirrored.</summary>
    internal bool FlipX { get; set; }

    internal override void ResetEngineState()
    {
        base.ResetEngineState();
        FlipX = false;
    }

    protected override void ApplySceneValues(SceneValues values)
    {
        base.ApplySceneValues(values);
        Color = values.GetColor("color", Color);
        var image = values.GetAsset<Texture>("sprite");
        if (image != null)
        {
            var region = values.GetFloats("region", [0, 0, image.Width, image.Height]);
            if (region.Length != 4) throw new SceneDataException("SpriteRenderer: \"region\" is [x, y, width, height] in pixels");
            float ppu = values.GetFloat("pixelsPerUnit", 100f);
            var pivot = values.GetVector2("pivot", new Vector2(0.5f, 0f));
            try { Sprite = Sprite.Create(image, new Rect(region[0], region[1], region[2], region[3]), ppu, pivot.X, pivot.Y); }
            catch (ArgumentOutOfRangeException e) { throw new SceneDataException("SpriteRenderer: " + e.Message); }
            return;
        }
        var texture = values.GetString("texture");
        if (texture == null) return;
        if (texture.Length == 0) throw new SceneDataException("SpriteRenderer: \"texture\" names a texture");
        var rect = values.GetFloats("rect", [-0.5f, 0, 1, 1]);
        if (rect.Length != 4 || !(rect[2] >= 0) || !(rect[3] >= 0))
            throw new SceneDataException("SpriteRenderer: \"rect\" is [x, y, width, height] with sizes of 0 or more");
        Sprite = new Sprite(Texture.Shared(texture), new Rect(rect[0], rect[1], rect[2], rect[3]));
    }

    // The sprite's world corners (bottom left, then around) as last computed, with their box, kept
    // while the sprite and the placement stay; the same corners before the root's position is added,
    // kept while only that position moves; and their window points through the view they were last
    // projected with.
    private Transform? m_cornersOf, m_root;
    private Sprite? m_cornersSprite;
    private long m_cornersVersion = -1, m_relativeVersion = -1;
    private Vector3 m_corner0, m_corner1, m_corner2, m_corner3;
    private Vector3 m_relative0, m_relative1, m_relative2, m_relative3;
    private Bounds m_bounds;
    private bool m_boundsReady;
    private bool m_screenReady;
    private Camera.View m_screenView;
    private Vector2 m_screen0, m_screen1, m_screen2, m_screen3;

    public override Bounds Bounds
    {
        get
        {
            if (!WorldCorners()) return new Bounds(Transform.Position, Vector3.Zero);
            if (!m_boundsReady)
            {
                var min = Vector3.Min(Vector3.Min(Vector3.Min(m_corner0, m_corner1), m_corner2), m_corner3);
                var max = Vector3.Max(Vector3.Max(Vector3.Max(m_corner0, m_corner1), m_corner2), m_corner3);
                m_bounds = Bounds.FromMinMax(min, max);
                m_boundsReady = true;
            }
            return m_bounds;
        }
    }

    /// <summary>Brings the kept corners up to date; false without a sprite.</summary>
    private bool WorldCorners()
    {
        var sprite = Sprite;
        if (sprite == null) return false;
        var t = Transform;
        long version = t.WorldVersion;
        bool same = ReferenceEquals(sprite, m_cornersSprite) && ReferenceEquals(t, m_cornersOf);
        if (same && version == m_cornersVersion) return true;
        if (!same || t.BelowRootVersion != m_relativeVersion)
        {
            var r = sprite.Rect;
            m_relative0 = t.TransformPointBeforeRootPosition(new Vector3(r.XMin, r.YMin, 0));
            m_relative1 = t.TransformPointBeforeRootPosition(new Vector3(r.XMax, r.YMin, 0));
            m_relative2 = t.TransformPointBeforeRootPosition(new Vector3(r.XMax, r.YMax, 0));
            m_relative3 = t.TransformPointBeforeRootPosition(new Vector3(r.XMin, r.YMax, 0));
            m_relativeVersion = t.BelowRootVersion;
            m_root = t.Root;
        }
        var p = m_root!.LocalPosition;
        m_corner0 = p + m_relative0;
        m_corner1 = p + m_relative1;
        m_corner2 = p + m_relative2;
        m_corner3 = p + m_relative3;
        m_cornersSprite = sprite;
        m_cornersOf = t;
        m_cornersVersion = version;
        m_boundsReady = false;
        m_screenReady = false;
        return true;
    }

    /// <summary>Brings the kept window points up to date for <paramref name="view"/>; false without a sprite.</summary>
    private bool ScreenCorners(in Camera.View view)
    {
        if (!WorldCorners()) return false;
        if (m_screenReady && m_screenView.SameAs(view)) return true;
        m_screen0 = view.ToScreen(m_corner0);
        m_screen1 = view.ToScreen(m_corner1);
        m_screen2 = view.ToScreen(m_corner2);
        m_screen3 = view.ToScreen(m_corner3);
        m_screenView = view;
        m_screenReady = true;
        return true;
    }

    public override void Draw(IDrawSurface surface)
    {
        var camera = Camera.Main;
        if (camera == null || !ScreenCorners(camera.ScreenView())) return;
        var a = m_screen0;
        var b = m_screen1;
        var c = m_screen2;
        var d = m_screen3;
        if (Sprite!.Texture.HasPixels) surface.DrawTexturedQuad(Sprite.Texture, Sprite.TextureRect, a, b, c, d, Color, FlipX);
        else
        {
            surface.FillTriangle(a, b, c, Color);
            surface.FillTriangle(a, c, d, Color);
        }
    }
}
