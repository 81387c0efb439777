using System.Numerics;

namespace Zorv.Engine;

/// <summary>
/// A UI text laid out in its rectangle with rich-text tags: colour runs ("&lt;color=blue&gt;" or
/// "&lt;color=#rrggbb&gt;" ... "&lt;/color&gt;") and inline placeholders ("&lt;quad ... size=N .../&gt;",
/// an N × N square in the line). Glyphs are monospaced (0.6 of the font size wide, lines 1.25 high) and
/// wrap at the rectangle's width. The mesh has four vertices per character of the laid-out text, markup
/// included, in text order: a tag's characters are empty quads at the pen, a placeholder's "&lt;" holds the
/// square. Vertex 3 of a quad is its upper-left corner (window pixels grow downwards).
/// </summary>
public class UIRichText : UIText
{
    public const float Advance = 0.6f;
    public const float LineHeight = 1.25f;

    public readonly record struct Glyph(char Char, Vector2 Position, Color Color);

    private readonly List<Glyph> m_glyphs = new();
    private readonly List<UIVertex> m_quads = new();

    /// <summary>The visible characters as last laid out, at their upper-left corners in local units.</summary>
    public IReadOnlyList<Glyph> Glyphs => m_glyphs;

    /// <summary>The text that is laid out; derived texts lay out a rewritten text.</summary>
    protected virtual string LayoutText => text;

    /// <summary>A last look at the glyph quads before they become the mesh.</summary>
    protected virtual void ModifyGlyphQuads(List<UIVertex> vertices) { }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        m_glyphs.Clear();
        m_quads.Clear();
        Layout(LayoutText);
        ModifyGlyphQuads(m_quads);
        var quad = new UIVertex[4];
        for (int i = 0; i + 3 < m_quads.Count; i += 4)
        {
            for (int k = 0; k < 4; k++) quad[k] = m_quads[i + k];
            vh.AddUIVertexQuad(quad);
        }
    }

    private void Layout(string s)
    {
        var r = rectTransform.Rect;
        float size = Math.Max(1, fontSize);
        float advance = size * Advance, line = size * LineHeight;
        float x = 0, y = 0;
        var colors = new Stack<Color>();
        colors.Push(color);
        int i = 0;
        while (i < s.Length)
        {
            if (s[i] == '<' && TryTag(s, i, out int end, out var kind, out string value))
            {
                float quadSize = 0;
                if (kind == TagKind.Quad) float.TryParse(value, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out quadSize);
                for (int k = i; k < end; k++)
                {
                    if (k == i && kind == TagKind.Quad && quadSize > 0)
                    {
                        if (x > 0 && x + quadSize > r.Width) { x = 0; y += line; }
                        AddQuad(r.XMin + x, r.YMin + y, quadSize, quadSize);
                        x += quadSize;
                    }
                    else AddQuad(r.XMin + x, r.YMin + y, 0, 0);
                }
                if (kind == TagKind.Color) colors.Push(ParseColor(value, colors.Peek()));
                else if (kind == TagKind.EndColor && colors.Count > 1) colors.Pop();
                i = end;
                continue;
            }
            char c = s[i];
            if (c == '\n')
            {
                AddQuad(r.XMin + x, r.YMin + y, 0, 0);
                x = 0;
                y += line;
                i++;
                continue;
            }
            if (x > 0 && x + advance > r.Width) { x = 0; y += line; }
            AddQuad(r.XMin + x, r.YMin + y, advance, size);
            if (c != ' ') m_glyphs.Add(new Glyph(c, new Vector2(r.XMin + x, r.YMin + y), colors.Peek()));
            x += advance;
            i++;
        }
    }

    private void AddQuad(float x, float y, float w, float h)
    {
        m_quads.Add(new UIVertex { position = new Vector3(x, y + h, 0), color = color });
        m_quads.Add(new UIVertex { position = new Vector3(x + w, y + h, 0), color = color });
        m_quads.Add(new UIVertex { position = new Vector3(x + w, y, 0), color = color });
        m_quads.Add(new UIVertex { position = new Vector3(x, y, 0), color = color });
    }

    private enum TagKind { Color, EndColor, Quad }

    private static bool TryTag(string s, int at, out int end, out TagKind kind, out string value)
    {
        end = s.IndexOf('>', at);
        kind = TagKind.Color;
        value = "";
        if (end < 0) return false;
        end++;
        var tag = s.AsSpan(at, end - at);
        if (tag.StartsWith("<color=") && tag.Length > 8)
        {
            value = tag[7..^1].ToString();
            return true;
        }
        if (tag.SequenceEqual("</color>"))
        {
            kind = TagKind.EndColor;
            return true;
        }
        if (tag.StartsWith("<quad ") && tag.EndsWith("/>"))
        {
            kind = TagKind.Quad;
            int sizeAt = tag.IndexOf(" size=");
            if (sizeAt >= 0)
            {
                var rest = tag[(sizeAt + 6)..];
                int stop = rest.IndexOfAny(' ', '/');
                value = (stop < 0 ? rest : rest[..stop]).ToString().TrimEnd('%');
            }
            return true;
        }
        return false;
    }

    private static Color ParseColor(string value, Color fallback) => value switch
    {
        "blue" => new Color(0, 0, 255, 255),
        "red" => new Color(255, 0, 0, 255),
        "green" => new Color(0, 128, 0, 255),
        "white" => Color.White,
        "black" => new Color(0, 0, 0, 255),
        _ => Color.TryParse(value, out var c) ? c : fallback,
    };

    internal override void DrawGlyphs(IDrawSurface surface, Color tint)
    {
        if (IsDirty) Rebuild();
        var t = Transform;
        foreach (var g in m_glyphs)
        {
            var p = t.TransformPoint(new Vector3(g.Position.X, g.Position.Y, 0));
            surface.DrawText(g.Char.ToString(), p.X, p.Y, fontSize, UICanvas.Tint(g.Color, tint));
        }
    }
}
