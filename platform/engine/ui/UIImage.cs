namespace Zorv.Engine;

/// <summary>
/// A UI graphic that fills its layout rectangle with a sprite (or plain colour without one).
/// <see cref="overrideSprite"/>, when set, is shown instead of <see cref="sprite"/>.
/// Scene values: "texture" with "rect" (x, y, width, height) for the sprite, or "sprite" (a texture asset,
/// "name" in the template's bundle or "bundle:name") with "region" [x, y, width, height] in pixels; plus the graphic's.
/// </summary>
public class UIImage : UIGraphic
{
    private Sprite? m_sprite;
    private Sprite? m_override;

    public Sprite? sprite
    {
        get => m_sprite;
        set { if (m_sprite != value) { m_sprite = value; SetAllDirty(); } }
    }

    public Sprite? overrideSprite
    {
        get => m_override ?? m_sprite;
        set { if (m_override != value) { m_override = value; SetAllDirty(); } }
    }

    private float m_fillAmount = 1f;

    /// <summary>How much of the image shows, from the left, 0 to 1 (set values are clamped).</summary>
    public float fillAmount
    {
        get => m_fillAmount;
        set
        {
            float v = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (v != m_fillAmount) { m_fillAmount = v; SetVerticesDirty(); }
        }
    }

    /// <summary>
    /// Whether the canvas draws the mesh's texture coordinates (fractions of the sprite's texture, y up) from the
    /// sprite's pixels, rather than the sprite over the whole rectangle.
    /// </summary>
    protected internal virtual bool DrawsMeshTextureCoordinates => false;

    /// <summary>Sizes the layout rectangle to the sprite: its pixels, or its rectangle for one without pixels.</summary>
    public void SetNativeSize()
    {
        var s = overrideSprite;
        if (s == null) return;
        rectTransform.SizeDelta = s.Texture.HasPixels ? s.TextureRect.Size : s.Rect.Size;
        SetAllDirty();
    }

    protected override void ApplySceneValues(SceneValues values)
    {
        base.ApplySceneValues(values);
        m_fillAmount = Math.Clamp(values.GetFloat("fillAmount", m_fillAmount), 0f, 1f);
        var image = values.GetAsset<Texture>("sprite");
        if (image != null)
        {
            var g = values.GetFloats("region", [0, 0, image.Width, image.Height]);
            if (g.Length != 4) throw new SceneDataException("UIImage: \"region\" is [x, y, width, height] in pixels");
            try { m_sprite = new Sprite(image, new Rect(0, 0, g[2], g[3]), new Rect(g[0], g[1], g[2], g[3])); }
            catch (ArgumentOutOfRangeException e) { throw new SceneDataException("UIImage: " + e.Message); }
            return;
        }
        var texture = values.GetString("texture");
        if (string.IsNullOrEmpty(texture)) return;
        var r = values.GetFloats("rect");
        if (r.Length != 4) throw new SceneDataException("UIImage: \"rect\" is four numbers");
        m_sprite = new Sprite(Texture.Shared(texture), new Rect(r[0], r[1], r[2], r[3]));
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var r = rectTransform.Rect;
        var quad = new UIVertex[4];
        if (m_fillAmount <= 0) return;
        float right = r.XMin + r.Width * m_fillAmount;
        float[] xs = [r.XMin, r.XMin, right, right];
        float[] ys = [r.YMin, r.YMax, r.YMax, r.YMin];
        float[] us = [0, 0, m_fillAmount, m_fillAmount];
        float[] vs = [0, 1, 1, 0];
        for (int i = 0; i < 4; i++)
            quad[i] = new UIVertex { position = new System.Numerics.Vector3(xs[i], ys[i], 0), color = color, uv0 = new System.Numerics.Vector2(us[i], vs[i]) };
        vh.AddUIVertexQuad(quad);
    }
}
