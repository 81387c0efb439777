/*
 * Rebuilds the inline images on each update: the old ones are detached and destroyed, then each
 * image tag in the rewritten text looks up its sprite and gets a new image. While the component is
 * not awake or has no SpritePools, nothing changes, not even m_OutputText.
 */
using System.Text.RegularExpressions;
using Zorv.Engine;

namespace Zorv.UI;

/// <summary>A rich text whose inline images take their sprites by name from the <see cref="SpritePools"/> on its object, made afresh on every change.</summary>
public sealed class LinkImageTextEx : LinkImageTextBase
{
    protected override void UpdateQuadImage()
    {
        var pools = IsAwake ? GetComponent<SpritePools>() : null;
        if (pools == null) return;
        m_OutputText = GetOutputText(text);
        foreach (var image in m_ImagesPool)
        {
            if (image == null || image.IsDestroyed) continue;
            // Destruction is delayed, so the old image leaves the hierarchy now and does not stay
            // under the text meanwhile.
            image.Transform.SetParent(null, true);
            Destroy(image.SceneObject, 0.01f);
        }
        m_ImagesPool.Clear();
        m_ImagesVertexIndex.Clear();
        m_QuadImages.Clear();
        foreach (Match m in s_ImageRegex.Matches(m_OutputText))
        {
            m_ImagesVertexIndex.Add(m.Index * 4 + 3);
            float size = ReadSize(m);
            var sprite = pools.GetByName(m.Groups[1].Value);
            UIImage? image = null;
            if (sprite != null)
            {
                image = MakeImage();
                image.sprite = sprite;
                image.GetComponent<LayoutRect>()!.SizeDelta = new System.Numerics.Vector2(size, size);
                image.Enabled = true;
                m_ImagesPool.Add(image);
            }
            // Null is added too, so that entry n here stays paired with entry n of
            // m_ImagesVertexIndex.
            m_QuadImages.Add(image);
        }
    }
}
