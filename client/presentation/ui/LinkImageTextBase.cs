using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using Zorv.Engine;

namespace Zorv.UI;

/// <summary>
/// The shared part of the rich texts with links and inline images: the tag syntax, the link rewrite (links
/// become blue runs), the mesh rebuild (images over their placeholders, link boxes) and the link hit test.
/// </summary>
public abstract class LinkImageTextBase : UIRichText, IPointerClickHandlerCaller
{
    public sealed class HrefClickEvent : EngineEvent<string> { }

    protected static readonly StringBuilder s_TextBuilder = new();
    protected static readonly Regex s_ImageRegex =
        new(@"<quad name=(.+?) size=(\d*\.?\d+%?) width=(\d*\.?\d+%?)/>", RegexOptions.Singleline | RegexOptions.Compiled);
    protected static readonly Regex s_HrefRegex =
        new(@"<a href=([^>\n\s]+)>(.*?)(</a>)", RegexOptions.Singleline | RegexOptions.Compiled);

    public string m_OutputText = "";
    public readonly List<UIImage?> m_ImagesPool = new();
    public readonly List<int> m_ImagesVertexIndex = new();
    public readonly List<HrefInfo> m_HrefInfos = new();
    private readonly HrefClickEvent m_OnHrefClick = new();
    // The image of each recorded quad, in order (none for a quad without one).
    protected readonly List<UIImage?> m_QuadImages = new();

    public HrefClickEvent onHrefClick => m_OnHrefClick;

    protected override string LayoutText => m_OutputText;

    public override void SetVerticesDirty()
    {
        base.SetVerticesDirty();
        UpdateQuadImage();
    }

    protected bool IsAwake { get; private set; }

    protected override void Awake()
    {
        IsAwake = true;
        UpdateQuadImage();
    }

    /// <summary>Links become blue runs; refills the link list. Shares one builder, so it runs on the main thread only.</summary>
    protected virtual string GetOutputText(string outputText)
    {
        s_TextBuilder.Clear();
        m_HrefInfos.Clear();
        int p = 0;
        foreach (Match m in s_HrefRegex.Matches(outputText))
        {
            s_TextBuilder.Append(outputText, p, m.Index - p);
            s_TextBuilder.Append("<color=blue>");
            var g2 = m.Groups[2];
            m_HrefInfos.Add(new HrefInfo
            {
                startIndex = s_TextBuilder.Length * 4,
                endIndex = (s_TextBuilder.Length + g2.Length) * 4 - 1,
                name = m.Groups[1].Value,
            });
            s_TextBuilder.Append(g2.Value);
            s_TextBuilder.Append("</color>");
            p = m.Index + m.Length;
        }
        s_TextBuilder.Append(outputText, p, outputText.Length - p);
        return s_TextBuilder.ToString();
    }

    /// <summary>Rewrites the text and sets up the inline images of its quads.</summary>
    protected abstract void UpdateQuadImage();

    protected static float ReadSize(Match m) => float.Parse(m.Groups[2].Value.TrimEnd('%'), NumberStyles.Float, CultureInfo.InvariantCulture);

    /// <summary>An inline image object under this text's rectangle, placed at its origin.</summary>
    protected UIImage MakeImage()
    {
        var go = new SceneObject("Image") { Layer = SceneObject.Layer };
        go.Transform.SetParent(Transform, false);
        go.Transform.LocalPosition = Vector3.Zero;
        go.Transform.LocalRotation = Quaternion.Identity;
        go.Transform.LocalScale = Vector3.One;
        var rect = go.AddComponent<LayoutRect>();
        rect.Pivot = new Vector2(0.5f, 0.5f);
        var image = go.AddComponent<UIImage>();
        image.raycastTarget = false;
        return image;
    }

    protected override void ModifyGlyphQuads(List<UIVertex> verts)
    {
        for (int q = 0; q < m_ImagesVertexIndex.Count; q++)
        {
            int v = m_ImagesVertexIndex[q];
            if (v >= verts.Count) continue;
            var image = q < m_QuadImages.Count ? m_QuadImages[q] : null;
            if (image != null && !image.IsDestroyed && image.GetComponent<LayoutRect>() is { } rect)
                rect.AnchoredPosition = new Vector2(verts[v].position.X, verts[v].position.Y) + rect.SizeDelta * 0.5f;
            // The placeholder collapses onto its first corner.
            var collapsed = verts[v];
            collapsed.position = verts[v - 3].position;
            verts[v] = collapsed;
            verts[v - 1] = collapsed;
            verts[v - 2] = collapsed;
        }
        if (m_ImagesVertexIndex.Count > 0) m_ImagesVertexIndex.Clear();

        foreach (var href in m_HrefInfos)
        {
            href.boxes.Clear();
            if (href.startIndex >= verts.Count) continue;
            var p0 = verts[href.startIndex].position;
            float minX = p0.X, minY = p0.Y, maxX = p0.X, maxY = p0.Y;
            for (int i = href.startIndex; i < href.endIndex && i < verts.Count; i++)
            {
                var p = verts[i].position;
                if (p.X < minX)
                {
                    href.boxes.Add(new Rect(minX, minY, maxX - minX, maxY - minY));
                    minX = maxX = p.X;
                    minY = maxY = p.Y;
                    continue;
                }
                minX = Math.Min(minX, p.X); maxX = Math.Max(maxX, p.X);
                minY = Math.Min(minY, p.Y); maxY = Math.Max(maxY, p.Y);
            }
            href.boxes.Add(new Rect(minX, minY, maxX - minX, maxY - minY));
        }
    }

    /// <summary>Raises <see cref="onHrefClick"/> for the first link box under the click; called by whoever takes the click.</summary>
    public void OnPointerClick(PointerEventData eventData)
    {
        // The click hits the text as it is now, drawn or not yet.
        if (IsDirty) Rebuild();
        if (!LayoutRect.ScreenPointToLocalPointInRectangle(rectTransform, eventData.position, eventData.pressEventCamera, out var local)) return;
        foreach (var href in m_HrefInfos)
            foreach (var box in href.boxes)
                if (local.X >= box.XMin && local.X <= box.XMax && local.Y >= box.YMin && local.Y <= box.YMax)
                {
                    m_OnHrefClick.Invoke(href.name);
                    return;
                }
    }
}

/// <summary>Marks a component whose pointer-click operation others call (it does not take clicks itself).</summary>
public interface IPointerClickHandlerCaller
{
    void OnPointerClick(PointerEventData eventData);
}
