using System.Numerics;
using Zorv.Engine;

namespace Render;

/// <summary>
/// Hands the sprite's region of its atlas to the renderer's shader, once at start, as the fractions
/// (x, y, width, height) of the texture under the property "_Rect" (or the one named). A later sprite change
/// is not followed. Scene value: "propertyName".
/// </summary>
public sealed class SpriteUVTranslate : Behaviour
{
    public SpriteRenderer? m_SpriteRenderer;
    public string m_PropertyName = "_Rect";

    protected override void ApplySceneValues(SceneValues values)
    {
        m_PropertyName = values.GetString("propertyName", m_PropertyName) ?? m_PropertyName;
    }

    protected override void Start()
    {
        m_SpriteRenderer ??= GetComponent<SpriteRenderer>();
        var sprite = m_SpriteRenderer?.Sprite;
        if (sprite == null || !sprite.Texture.HasPixels) return;
        var r = sprite.TextureRect;
        var block = new MaterialPropertyBlock();
        m_SpriteRenderer!.GetPropertyBlock(block);
        block.SetVector(m_PropertyName, new Vector4(r.X / sprite.Texture.Width, r.Y / sprite.Texture.Height, r.Width / sprite.Texture.Width, r.Height / sprite.Texture.Height));
        m_SpriteRenderer.SetPropertyBlock(block);
    }
}
