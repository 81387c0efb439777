/*
 * Rewrites the text and gives each inline image tag in the result one pooled image, matched by
 * position: the first tag takes the first image, and so on. Hide switches off the pool entries
 * beyond the tags counted, so a text with fewer tags leaves no stale image showing.
 */
using System.Text.RegularExpressions;
using Zorv.Engine;

namespace Zorv.UI;

/// <summary>A rich text whose inline images reuse a pool (the scene's child images, then made ones); it sizes them and leaves their sprites.</summary>
public sealed class LinkImageText : LinkImageTextBase
{
    protected override void UpdateQuadImage()
    {
        if (!IsAwake) return;
        m_OutputText = GetOutputText(text);
        Hide();
        m_ImagesVertexIndex.Clear();
        m_QuadImages.Clear();
        foreach (Match m in s_ImageRegex.Matches(m_OutputText))
        {
            // The index counts four vertices per character: a tag at character 10 has its
            // placeholder at vertices 40 to 43, and the last, 43, is recorded for the mesh step.
            m_ImagesVertexIndex.Add(m.Index * 4 + 3);
            m_ImagesPool.RemoveAll(i => i == null || i.IsDestroyed);
            if (m_ImagesPool.Count == 0)
                foreach (var image in SceneObject.GetComponentsInChildren<UIImage>())
                    m_ImagesPool.Add(image);
            if (m_ImagesVertexIndex.Count > m_ImagesPool.Count) m_ImagesPool.Add(MakeImage());
            var pooled = m_ImagesPool[m_ImagesVertexIndex.Count - 1]!;
            float size = ReadSize(m);
            if (pooled.GetComponent<LayoutRect>() is { } rect) rect.SizeDelta = new System.Numerics.Vector2(size, size);
            pooled.Enabled = true;
            m_QuadImages.Add(pooled);
        }
        Hide();
    }

    private void Hide()
    {
        for (int i = m_ImagesVertexIndex.Count; i < m_ImagesPool.Count; i++)
        {
            var image = m_ImagesPool[i];
            if (image != null && !image.IsDestroyed) image.Enabled = false;
        }
    }
}
