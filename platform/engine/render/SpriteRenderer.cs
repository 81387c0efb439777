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
    private Sprite? m_sprite;
    private Color m_color = Color.White;
    private bool m_flipX;

    public Sprite? Sprite
    {
        get => m_sprite;
        set
        {
            var old = m_sprite;
            // The slot holds what the sprite gives (sprites do not change): the same one again changes nothing.
            if (ReferenceEquals(old, value)) return;
            m_sprite = value;
            if (m_drawSlot < 0) return;
            ref var slot = ref m_drawEngine!.SlotAt(m_drawSlot);
            slot.Texture = value?.Texture;
            if (value == null) return;
            slot.Region = value.TextureRect;
            // The corners follow the rectangle alone: animation frames of one size keep them.
            if (old == null || !SameBits(old.Rect, value.Rect)) slot.Stale = true;
        }
    }

    public Color Color
    {
        get => m_color;
        set
        {
            m_color = value;
            if (m_drawSlot >= 0) m_drawEngine!.SlotAt(m_drawSlot).Tint = value;
        }
    }

    /// <summary>Mirrored left to right (<see cref="SpriteMirror"/>); a copy starts unmirrored.</summary>
    internal bool FlipX
    {
        get => m_flipX;
        set
        {
            if (m_flipX == value) return;
            m_flipX = value;
            if (m_drawSlot >= 0) m_drawEngine!.SlotAt(m_drawSlot).FlipX = value;
        }
    }

    private static bool SameBits(Rect a, Rect b) =>
        System.Runtime.InteropServices.MemoryMarshal.AsBytes(new ReadOnlySpan<Rect>(in a)).SequenceEqual(System.Runtime.InteropServices.MemoryMarshal.AsBytes(new ReadOnlySpan<Rect>(in b)));

    internal override void FillSlot(ref DrawSlot slot)
    {
        base.FillSlot(ref slot);
        slot.Texture = m_sprite?.Texture;
        if (m_sprite != null) slot.Region = m_sprite.TextureRect;
        slot.Tint = m_color;
        slot.FlipX = m_flipX;
        slot.Stale = true;
        Transform.m_drawnHere++;
    }

    /// <summary>Marks its slot stale: the placement below the topmost object changed.</summary>
    internal void PlacementChanged()
    {
        if (m_drawSlot >= 0) m_drawEngine!.SlotAt(m_drawSlot).Stale = true;
    }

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
                m_bounds = BoxOf(m_corner0, m_corner1, m_corner2, m_corner3);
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
            RelativeCorners(t, sprite.Rect, out m_relative0, out m_relative1, out m_relative2, out m_relative3);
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
        DrawQuad(surface, m_sprite!.Texture, m_sprite.TextureRect, m_screen0, m_screen1, m_screen2, m_screen3, m_color, m_flipX);
    }

    private static void DrawQuad(IDrawSurface surface, Texture texture, Rect region, Vector2 a, Vector2 b, Vector2 c, Vector2 d, Color color, bool flipX)
    {
        if (texture.HasPixels) surface.DrawTexturedQuad(texture, region, a, b, c, d, color, flipX);
        else
        {
            surface.FillTriangle(a, b, c, color);
            surface.FillTriangle(a, c, d, color);
        }
    }

    /// <summary>The sprite rectangle's corners through the chain of parents, all but the topmost position.</summary>
    private static void RelativeCorners(Transform t, Rect r, out Vector3 c0, out Vector3 c1, out Vector3 c2, out Vector3 c3)
    {
        c0 = t.TransformPointBeforeRootPosition(new Vector3(r.XMin, r.YMin, 0));
        c1 = t.TransformPointBeforeRootPosition(new Vector3(r.XMax, r.YMin, 0));
        c2 = t.TransformPointBeforeRootPosition(new Vector3(r.XMax, r.YMax, 0));
        c3 = t.TransformPointBeforeRootPosition(new Vector3(r.XMin, r.YMax, 0));
    }

    private static Vector3 BoxOf(Vector3 c0, Vector3 c1, Vector3 c2, Vector3 c3, out Vector3 min)
    {
        min = Vector3.Min(Vector3.Min(Vector3.Min(c0, c1), c2), c3);
        return Vector3.Max(Vector3.Max(Vector3.Max(c0, c1), c2), c3);
    }

    private static Bounds BoxOf(Vector3 c0, Vector3 c1, Vector3 c2, Vector3 c3)
    {
        var min = Vector3.Min(Vector3.Min(Vector3.Min(c0, c1), c2), c3);
        var max = Vector3.Max(Vector3.Max(Vector3.Max(c0, c1), c2), c3);
        return Bounds.FromMinMax(min, max);
    }

    // The engine's passes over a slot holding a sprite (its texture set): the same corners, box and
    // quad as the renderer's own, read from the slot.

    private static void Refresh(ref DrawSlot slot)
    {
        if (!slot.Stale) return;
        var renderer = (SpriteRenderer)slot.Drawable!;
        var t = renderer.Transform;
        RelativeCorners(t, renderer.m_sprite!.Rect, out slot.Relative0, out slot.Relative1, out slot.Relative2, out slot.Relative3);
        var far = Vector3.Max(Vector3.Abs(BoxOf(slot.Relative0, slot.Relative1, slot.Relative2, slot.Relative3, out var near)), Vector3.Abs(near));
        bool finite = float.IsFinite(slot.Relative0.X + slot.Relative0.Y + slot.Relative0.Z + slot.Relative1.X + slot.Relative1.Y + slot.Relative1.Z
            + slot.Relative2.X + slot.Relative2.Y + slot.Relative2.Z + slot.Relative3.X + slot.Relative3.Y + slot.Relative3.Z);
        slot.Reach = finite ? far.X + far.Y + far.Z : float.NaN;
        slot.Root = t.Root;
        slot.Stale = false;
    }

    /// <summary>
    /// Whether the slot's box lies well outside the picture (several pixels past an edge), tested
    /// from the topmost position and the box's reach alone; false when that cannot tell, and the box decides.
    /// </summary>
    internal static bool SlotFarOutside(ref DrawSlot slot, in Camera.Sight sight)
    {
        Refresh(ref slot);
        return sight.FarOutside(slot.Root!.LocalPosition, slot.Reach);
    }

    internal static Bounds SlotBounds(ref DrawSlot slot)
    {
        Refresh(ref slot);
        var p = slot.Root!.LocalPosition;
        return BoxOf(p + slot.Relative0, p + slot.Relative1, p + slot.Relative2, p + slot.Relative3);
    }

    internal static void DrawSlot(ref DrawSlot slot, in Camera.View view, IDrawSurface surface)
    {
        Refresh(ref slot);
        var p = slot.Root!.LocalPosition;
        DrawQuad(surface, slot.Texture!, slot.Region, view.ToScreen(p + slot.Relative0), view.ToScreen(p + slot.Relative1),
            view.ToScreen(p + slot.Relative2), view.ToScreen(p + slot.Relative3), slot.Tint, slot.FlipX);
    }
}
