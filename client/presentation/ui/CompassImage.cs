using System.Numerics;
using Zorv.Engine;

namespace Zorv.UI;

/// <summary>
/// A UI image showing a horizontal window of a wrapping strip sprite (a compass band): the window's centre
/// (<see cref="offset"/>) and width (<see cref="range"/>) are fractions of the strip, and a window across the
/// strip's end is drawn as two pieces. The strip is drawn white (the image's colour does not tint it).
/// Scene values: "offset", "range", plus the image's.
/// </summary>
public sealed class CompassImage : UIImage
{
    private float m_Offset;
    private float m_Range;

    // Corners and texture coordinates of the quad being added; shared by every instance (main thread only).
    private static readonly Vector3[] s_Xy = new Vector3[4];
    private static readonly Vector3[] s_Uv = new Vector3[4];

    public float offset
    {
        get => m_Offset;
        set
        {
            m_Offset = value;
            SetVerticesDirty();
        }
    }

    public float range
    {
        get => m_Range;
        set
        {
            m_Range = value;
            SetVerticesDirty();
        }
    }

    protected override bool DrawsMeshTextureCoordinates => true;

    protected override void ApplySceneValues(SceneValues values)
    {
        base.ApplySceneValues(values);
        m_Offset = values.GetFloat("offset", m_Offset);
        m_Range = values.GetFloat("range", m_Range);
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var r = rectTransform.Rect;
        // The canvas runs y down: the rectangle's bottom on screen is its y maximum.
        float x0 = r.XMin, x1 = r.XMax, y0 = r.YMax, y1 = r.YMin;
        var outer = overrideSprite?.OuterUV ?? new Vector4(0, 0, 1, 1);
        float s0 = outer.X, t0 = outer.Y, s1 = outer.Z, t1 = outer.W;
        float a = Wrap(m_Offset - m_Range / 2), b = Wrap(m_Offset + m_Range / 2);
        float sA = s0 + (s1 - s0) * a, sB = s0 + (s1 - s0) * b;
        if (a > b)
        {
            float xs = x0 + (x1 - x0) * (1 - a) / m_Range;
            AddQuad(vh, x0, y0, xs, y1, sA, t0, s1, t1);
            AddQuad(vh, xs, y0, x1, y1, s0, t0, sB, t1);
        }
        else AddQuad(vh, x0, y0, x1, y1, sA, t0, sB, t1);
    }

    // Into [0, 1): a tiny negative value would round up to 1.
    private static float Wrap(float v)
    {
        float w = v - MathF.Floor(v);
        return w >= 1f ? 0f : w;
    }

    private static void AddQuad(VertexHelper vh, float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1)
    {
        s_Xy[0] = new Vector3(x0, y0, 0);
        s_Xy[1] = new Vector3(x0, y1, 0);
        s_Xy[2] = new Vector3(x1, y1, 0);
        s_Xy[3] = new Vector3(x1, y0, 0);
        s_Uv[0] = new Vector3(u0, v0, 0);
        s_Uv[1] = new Vector3(u0, v1, 0);
        s_Uv[2] = new Vector3(u1, v1, 0);
        s_Uv[3] = new Vector3(u1, v0, 0);
        int start = vh.currentVertCount;
        for (int i = 0; i < 4; i++)
            vh.AddVert(new UIVertex { position = s_Xy[i], color = Color.White, uv0 = new Vector2(s_Uv[i].X, s_Uv[i].Y) });
        vh.AddTriangle(start, start + 3, start + 2);
        vh.AddTriangle(start + 2, start + 1, start);
    }
}
