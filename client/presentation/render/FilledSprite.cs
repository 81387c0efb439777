/*
 * Builds a pie-shaped piece of a sprite as a mesh of at most four quads, one per quarter. Awake
 * and the property setters call Rebuild, which empties the vertex lists, has GenerateFilledSprite
 * refill them and passes them to the filter's mesh in FillMesh. GenerateFilledSprite works out how
 * full each quarter is, and RadialCut moves that quarter's corners onto the fill edge. Positions
 * and texture coordinates are cut by the same fractions, so the picture is trimmed and not
 * squeezed.
 */
using System.Numerics;
using Zorv.Engine;

namespace Zorv.Render;

/// <summary>The side of the sprite where a radial fill starts.</summary>
public enum FillDirection
{
    /// <summary>
    /// The numbers take part in arithmetic: GenerateFilledSprite adds them to a quarter's index, so
    /// renumbering would move the side where the fill starts.
    /// </summary>
    Bottom = 0,
    Right = 1,
    Top = 2,
    Left = 3,
}

/// <summary>
/// Draws a sprite as a mesh in the scene, filled radially about its centre: the filled part starts at the
/// middle of the <see cref="fillDirection"/> side and grows clockwise or counter-clockwise with
/// <see cref="fillAmount"/>. Rebuilt only when a property actually changes. Needs a mesh renderer and a
/// mesh filter on its object. Scene values: "sprite" (a texture asset) with "region" [x, y, width, height] in
/// pixels, "pixelsPerUnit" (100); "fillDirection" (0 bottom, 1 right, 2 top, 3 left), "fillAmount",
/// "fillClockwise", "color".
/// </summary>
public sealed class FilledSprite : Behaviour
{
    private const string TooManyVertices = "Mesh can not have more than 65000 verticies";

    private MeshRenderer? m_MeshRenderer;
    private MeshFilter? m_MeshFilter;
    private readonly List<Vector3> m_Positions = new();
    private readonly List<Color> m_Colors = new();
    private readonly List<Vector2> m_Uvs = new();
    private readonly List<int> m_Indicies = new();

    // Corners of the quad being cut; shared by every instance (main thread only).
    private static readonly Vector3[] s_Xy = new Vector3[4];
    /// <summary>
    /// Both arrays are refilled by Quadrant for each quarter, because RadialCut edits them in
    /// place; AddQuad copies them out before the next quarter.
    /// </summary>
    private static readonly Vector3[] s_Uv = new Vector3[4];

    /// <summary>
    /// Writing this field or fillDirection does not rebuild; the new value shows at the next
    /// Rebuild, and the texture is handed to the material only in Awake.
    /// </summary>
    public Sprite? sprite;
    public FillDirection fillDirection = FillDirection.Top;
    private float m_FillAmount = 1f;
    private bool m_FillClockwise = true;
    private Color m_Color = Color.White;

    /// <summary>
    /// Writes the fields and not the properties, so no mesh is built here; that is left to Awake.
    /// </summary>
    protected override void ApplySceneValues(SceneValues values)
    {
        var image = values.GetAsset<Texture>("sprite");
        if (image != null)
        {
            var region = values.GetFloats("region", [0, 0, image.Width, image.Height]);
            if (region.Length != 4) throw new SceneDataException("FilledSprite: \"region\" is [x, y, width, height] in pixels");
            // An argument that Sprite.Create rejects as out of range is reported as a scene data
            // error, like the other bad values here.
            try { sprite = Sprite.Create(image, new Rect(region[0], region[1], region[2], region[3]), values.GetFloat("pixelsPerUnit", 100f), 0.5f, 0.5f); }
            catch (ArgumentOutOfRangeException e) { throw new SceneDataException("FilledSprite: " + e.Message); }
        }
        int direction = values.GetInt("fillDirection", (int)fillDirection);
        if (direction is < 0 or > 3) throw new SceneDataException("FilledSprite: \"fillDirection\" is 0 (bottom), 1 (right), 2 (top) or 3 (left)");
        fillDirection = (FillDirection)direction;
        m_FillAmount = Math.Clamp(values.GetFloat("fillAmount", m_FillAmount), 0f, 1f);
        m_FillClockwise = values.GetBool("fillClockwise", m_FillClockwise);
        m_Color = values.GetColor("color", m_Color);
    }

    protected override void Awake()
    {
        m_MeshRenderer = GetComponent<MeshRenderer>();
        m_MeshFilter = GetComponent<MeshFilter>();
        if (m_MeshRenderer != null && sprite != null) m_MeshRenderer.material.mainTexture = sprite.Texture;
        Rebuild();
    }

    public float fillAmount
    {
        get => m_FillAmount;
        set
        {
            // Clamped before the comparison, so writing 1.5 to a full sprite counts as no change
            // and skips the rebuild.
            float v = Math.Clamp(value, 0f, 1f);
            if (v == m_FillAmount) return;
            m_FillAmount = v;
            Rebuild();
        }
    }

    public bool fillClockwise
    {
        get => m_FillClockwise;
        set
        {
            if (value == m_FillClockwise) return;
            m_FillClockwise = value;
            Rebuild();
        }
    }

    public Color color
    {
        get => m_Color;
        set
        {
            if (value == m_Color) return;
            m_Color = value;
            Rebuild();
        }
    }

    public int currentVertCount => m_Positions.Count;
    public int currentIndexCount => m_Indicies.Count;

    public void AddTriangle(int idx0, int idx1, int idx2)
    {
        m_Indicies.Add(idx0);
        m_Indicies.Add(idx1);
        m_Indicies.Add(idx2);
    }

    private void Rebuild()
    {
        Clear();
        GenerateFilledSprite();
        FillMesh();
    }

    private void Clear()
    {
        m_Positions.Clear();
        m_Colors.Clear();
        m_Uvs.Clear();
        m_Indicies.Clear();
    }

    private void GenerateFilledSprite()
    {
        // With next to no fill, or no sprite, the lists stay empty and FillMesh leaves an empty
        // mesh.
        if (m_FillAmount < 0.001f || sprite == null) return;
        float w = sprite.Rect.Width, h = sprite.Rect.Height;
        float x0 = -w / 2, y0 = -h / 2, x1 = w / 2, y1 = h / 2;
        var outer = sprite.OuterUV;
        float s0 = outer.X, t0 = outer.Y, s1 = outer.Z, t1 = outer.W;
        // Corner order is bottom left, top left, top right, bottom right in both arrays; Quadrant
        // keeps it, and RadialCut and AddQuad rely on it.
        Vector3[] xy = [new(x0, y0, 0), new(x0, y1, 0), new(x1, y1, 0), new(x1, y0, 0)];
        Vector3[] uv = [new(s0, t0, 0), new(s0, t1, 0), new(s1, t1, 0), new(s1, t0, 0)];
        if (m_FillAmount >= 1f)
        {
            AddQuad(xy, uv);
            return;
        }
        for (int i = 0; i < 4; i++)
        {
            // Quarters run clockwise: 0 is bottom left, 1 top left, 2 top right, 3 bottom right.
            float fx0 = i < 2 ? 0f : 0.5f, fx1 = i < 2 ? 0.5f : 1f;
            float fy0 = i is 0 or 3 ? 0f : 0.5f, fy1 = i is 0 or 3 ? 0.5f : 1f;
            Quadrant(s_Xy, x0, y0, x1, y1, fx0, fy0, fx1, fy1);
            Quadrant(s_Uv, s0, t0, s1, t1, fx0, fy0, fx1, fy1);
            // k is the quarter's place in clockwise order from the start side. A fill of 0.625
            // from the top, clockwise, makes 2.5 quarters: top right (k 0) gets 2.5 and bottom
            // right (k 1) 1.5, both clamped to 1, bottom left (k 2) gets 0.5, and top left (k 3)
            // gets -0.5, clamped to 0. Counter-clockwise, 3 - k reverses the order.
            int k = (i + (int)fillDirection) % 4;
            float val = m_FillClockwise ? 4 * m_FillAmount - k : 4 * m_FillAmount - (3 - k);
            val = Math.Clamp(val, 0f, 1f);
            // (i + 2) % 4 is the quarter's corner that lies on the sprite's centre, the pivot of
            // the cut: for the bottom left quarter it is corner 2, its top right.
            if (RadialCut(s_Xy, s_Uv, val, m_FillClockwise, (i + 2) % 4)) AddQuad(s_Xy, s_Uv);
        }
    }

    private static void Quadrant(Vector3[] c, float x0, float y0, float x1, float y1, float fx0, float fy0, float fx1, float fy1)
    {
        float ax = Lerp(x0, x1, fx0), bx = Lerp(x0, x1, fx1), ay = Lerp(y0, y1, fy0), by = Lerp(y0, y1, fy1);
        c[0] = new Vector3(ax, ay, 0);
        c[1] = new Vector3(ax, by, 0);
        c[2] = new Vector3(bx, by, 0);
        c[3] = new Vector3(bx, ay, 0);
    }

    private static bool RadialCut(Vector3[] xy, Vector3[] uv, float fill, bool invert, int corner)
    {
        if (fill < 0.001f) return false;
        // Going round the corners, X and Y swap roles at each odd corner, so the sense of the cut
        // has to flip with them.
        if ((corner & 1) == 1) invert = !invert;
        // An inverted full quarter is not caught here; it goes on with angle 0, which leaves its
        // corners in place.
        if (!invert && fill > 0.999f) return true;
        float a = Math.Clamp(fill, 0f, 1f);
        if (invert) a = 1f - a;
        a *= 1.5707964f;
        float cos = MathF.Cos(a), sin = MathF.Sin(a);
        RadialCut(xy, cos, sin, invert, corner);
        RadialCut(uv, cos, sin, invert, corner);
        return true;
    }

    /// <summary>
    /// Moves one quarter's corners onto the fill edge. i0, the centre, stays put and i2 lies
    /// opposite; for an even corner i1 shares its X and i3 its Y, for an odd one it is the reverse,
    /// hence two mirrored branches. Less than half full, two corners meet and the shape is a
    /// triangle.
    /// </summary>
    private static void RadialCut(Vector3[] xy, float cos, float sin, bool invert, int corner)
    {
        int i0 = corner, i1 = (corner + 1) % 4, i2 = (corner + 2) % 4, i3 = (corner + 3) % 4;
        if ((corner & 1) == 1)
        {
            if (sin > cos)
            {
                // Dividing by the larger of the two gives the point where the edge leaves the
                // square, as a fraction from 0 to 1 of the side.
                cos /= sin;
                sin = 1f;
                if (invert)
                {
                    xy[i1].X = Lerp(xy[i0].X, xy[i2].X, cos);
                    xy[i2].X = xy[i1].X;
                }
            }
            else if (cos > sin)
            {
                sin /= cos;
                cos = 1f;
                if (!invert)
                {
                    xy[i2].Y = Lerp(xy[i0].Y, xy[i2].Y, sin);
                    xy[i3].Y = xy[i2].Y;
                }
            }
            else
            {
                cos = 1f;
                sin = 1f;
            }
            // This reads the axis of i2 that the steps above left alone, so it still measures to
            // the quarter's outer side.
            if (!invert) xy[i3].X = Lerp(xy[i0].X, xy[i2].X, cos);
            else xy[i1].Y = Lerp(xy[i0].Y, xy[i2].Y, sin);
        }
        else
        {
            // Take the bottom left quarter a third full, clockwise: the angle is 60 degrees, sin
            // 0.866 and cos 0.5, so cos becomes 0.577. i2 and i3 move to 57.7% of the way from the
            // centre to the left side, then i3 drops to the bottom, leaving a triangle beside the
            // bottom middle.
            if (cos > sin)
            {
                sin /= cos;
                cos = 1f;
                if (!invert)
                {
                    xy[i1].Y = Lerp(xy[i0].Y, xy[i2].Y, sin);
                    xy[i2].Y = xy[i1].Y;
                }
            }
            else if (sin > cos)
            {
                cos /= sin;
                sin = 1f;
                if (invert)
                {
                    xy[i2].X = Lerp(xy[i0].X, xy[i2].X, cos);
                    xy[i3].X = xy[i2].X;
                }
            }
            else
            {
                cos = 1f;
                sin = 1f;
            }
            if (invert) xy[i3].Y = Lerp(xy[i0].Y, xy[i2].Y, sin);
            else xy[i1].X = Lerp(xy[i0].X, xy[i2].X, cos);
        }
    }

    private static float Lerp(float p, float q, float t) => p + (q - p) * t;

    private void AddQuad(Vector3[] xy, Vector3[] uv)
    {
        int start = m_Positions.Count;
        for (int i = 0; i < 4; i++)
        {
            m_Positions.Add(xy[i]);
            m_Colors.Add(m_Color);
            m_Uvs.Add(new Vector2(uv[i].X, uv[i].Y));
        }
        // Indices are offset by the vertices already stored, since up to four quads share the
        // lists.
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    private void FillMesh()
    {
        if (m_MeshFilter == null) return;
        // A mesh already on the filter is reused and overwritten; one is created only when there
        // is none.
        var mesh = m_MeshFilter.SharedMesh ??= new Mesh(SceneObject.Name + " fill");
        mesh.Clear();
        if (m_Positions.Count > 64999) throw new ArgumentException(TooManyVertices);
        mesh.Vertices = m_Positions.ToArray();
        mesh.Colors = m_Colors.ToArray();
        mesh.UV = m_Uvs.ToArray();
        mesh.SetTriangles(m_Indicies.ToArray(), 0);
        mesh.RecalculateBounds();
    }
}
