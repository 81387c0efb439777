/*
 * Keeps an ordered list of polygon areas, answers point tests from it and draws it as a ground
 * mesh. Adding areas raises a flag, and the next Update redraws; only a draw with that flag up
 * also merges the outlines and hands them to onCalculatePoints. The flicker and the illegal-alpha
 * switch redraw at once with changed colours. SetBattleArea must come before AddLegalArea, because
 * the battle rectangle holds index 0 and legal areas are inserted right behind it.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using BattleInterface;
using Common;
using Zorv.Engine;
using Zorv.Platform;
using Color = Zorv.Engine.Color;
using Vector2 = System.Numerics.Vector2;

namespace Zorv.Script;

/// <summary>
/// Shows on the ground where cards may be placed: the battle rectangle and the areas of the garrison
/// table, legal or illegal, as one flat vertex-coloured mesh with one material instance per polygon;
/// answers the scripts' point tests and hands them the merged outlines of the legal areas.
/// Scene values: "material" (name of the base material), "legalColor", "illegalColor",
/// "flickerCurve" (alpha added to the legal colour over time).
/// </summary>
public sealed class BattleArea : Behaviour
{
    /// <summary>
    /// An outline that was joined with no other is the stored polygon's own list, so a listener
    /// that edits it edits the area too.
    /// </summary>
    public delegate void CalculateRegionPoints(List<List<Vector2>> points);

    /// <summary>One area: its convex polygons and whether cards may go there.</summary>
    public sealed class CustomList
    {
        public List<List<Vector2>> pointList = new();
        public bool isLegal;
        public int areaId = -1;
    }

    /// <summary>One edge crossing of the merge.</summary>
    private struct InterSecction
    {
        /// <summary>
        /// Both indexes belong to the other polygon: the ends of the edge that is crossed there.
        /// The walk goes on from endIdx after it changes polygons.
        /// </summary>
        public int startIdx;
        public int endIdx;
        public Vector2 pos;
    }

    /// <summary>
    /// DrawArea gives each polygon's material one of these. Index 0 in the area list decides first,
    /// then legality, so the battle rectangle gets its own queue whatever its flag says.
    /// </summary>
    public const int IllegalQueue = 2900;
    public const int LegalQueue = 3000;
    public const int BattleRectQueue = 3100;

    public CalculateRegionPoints? onCalculatePoints;
    private MeshFilter? m_MeshFilter;
    private MeshRenderer? m_MeshRenderer;
    private Mesh? m_Mesh;
    /// <summary>
    /// Refilled by each draw with new instances, so a material taken from here earlier no longer
    /// belongs to the picture after a redraw.
    /// </summary>
    private readonly List<MeshMaterial> m_LegalMaterial = new();
    public MeshMaterial? m_Material;
    public Vector4 m_LegalColor = new(0f, 1f, 0f, 1f);
    public Vector4 m_IllegalColor = new(1f, 0f, 0f, 1f);
    public Curve? m_FlickerCurve;
    /// <summary>
    /// Table coordinates are whole numbers in hundredths of a ground unit: 250 becomes 2.5.
    /// </summary>
    private readonly float m_Factor = 0.01f;
    private EngineTask? m_BlinkTask;
    /// <summary>
    /// The configured alpha, kept here while the colour's own alpha is zero.
    /// </summary>
    private float m_IllegalAlpha;
    /// <summary>
    /// The same list object is the only polygon of entry 0, so a change in place shows in both.
    /// </summary>
    private List<Vector2> m_BattlePointList = new();
    private readonly List<CustomList> m_BattleAreaInfo = new();
    /// <summary>
    /// Asks Update for a draw and, while that draw runs, tells DrawArea to merge the outlines as
    /// well.
    /// </summary>
    private bool m_NeedDrawArea;
    /// <summary>
    /// The legal colour from before the running flicker, put back when the flicker is cut short.
    /// </summary>
    private Vector4 m_FlickerRestColor;

    // Where areas are read from; tests put their own scheme here.
    internal static Func<IBattleScheme?>? SchemeSource;

    public IReadOnlyList<CustomList> Areas => m_BattleAreaInfo;
    public IReadOnlyList<Vector2> BattlePoints => m_BattlePointList;
    public IReadOnlyList<MeshMaterial> LegalMaterials => m_LegalMaterial;
    public bool NeedDrawArea => m_NeedDrawArea;
    public bool IsBlinking => m_BlinkTask != null && m_BlinkTask.IsRunning;

    protected override void ApplySceneValues(SceneValues values)
    {
        var material = values.GetString("material");
        if (material != null)
        {
            if (material.Length == 0) throw new SceneDataException("BattleArea: \"material\" names a material");
            m_Material = new MeshMaterial(material);
        }
        // Colours pass through bytes, defaults included, so they come back in steps of 1/255: 0.5
        // becomes 128/255, about 0.502.
        m_LegalColor = ToVector(values.GetColor("legalColor", ToColor(m_LegalColor)));
        m_IllegalColor = ToVector(values.GetColor("illegalColor", ToColor(m_IllegalColor)));
        m_FlickerCurve = values.GetCurve("flickerCurve", m_FlickerCurve);
    }

    protected override void Awake()
    {
        // Illegal areas stay transparent until the scripts ask to see them.
        m_IllegalAlpha = m_IllegalColor.W;
        m_IllegalColor.W = 0f;
        m_MeshFilter = GetComponent<MeshFilter>();
        m_MeshRenderer = GetComponent<MeshRenderer>();
        // A mesh already on the filter is taken over and rewritten by DrawArea; with none, the
        // first draw makes one.
        m_Mesh = m_MeshFilter?.SharedMesh;
    }

    protected override void OnDisable()
    {
        // Hiding the object ends its tasks: a flicker cut short would leave one of its steps as the
        // legal colour, and the next flicker would save that step as the colour to return to.
        if (m_BlinkTask == null) return;
        m_BlinkTask = null;
        m_LegalColor = m_FlickerRestColor;
        if (m_Material != null && !IsDestroyed) DrawArea();
    }

    protected override void Update()
    {
        if (m_NeedDrawArea)
        {
            // The flag must still be up during the draw, or the outlines would not be merged. If
            // the draw throws, the flag stays up and the next frame tries again.
            DrawArea();
            m_NeedDrawArea = false;
        }
    }

    // ---- script-visible

    public void SetPosition(float x, float y) => Transform.Position = new Vector3(x, 0.01f, y);

    public void SetBattleArea(float w, float h)
    {
        // Corners run clockwise from the origin: for w 10 and h 6 they are (0,0), (0,6), (10,6),
        // (10,0). Id 0 stands for this rectangle, and an earlier one is replaced.
        m_BattlePointList = new List<Vector2> { new(0f, 0f), new(0f, h), new(w, h), new(w, 0f) };
        if (ContainArea(0)) m_BattleAreaInfo.RemoveAt(0);
        var entry = new CustomList { areaId = 0, isLegal = false };
        entry.pointList.Add(m_BattlePointList);
        m_BattleAreaInfo.Insert(0, entry);
        m_NeedDrawArea = true;
    }

    public void AddLegalArea(int areaId, int type = 1)
    {
        AddArea(areaId, true);
        m_NeedDrawArea = true;
    }

    public void AddIllegalArea(int areaId)
    {
        AddArea(areaId, false);
        m_NeedDrawArea = true;
    }

    public void RemoveArea(int areaId)
    {
        // The point tests read the list and see the removal at once; the mesh follows at the next
        // draw.
        var entry = GetArea(areaId);
        if (entry != null) m_BattleAreaInfo.Remove(entry);
    }

    public void Clear()
    {
        // This also empties entry 0's polygon, which is the same list. With no points left, a new
        // SetBattleArea is needed before legal areas can be added.
        m_BattlePointList.Clear();
        m_BattleAreaInfo.Clear();
    }

    /// <summary>
    /// The point is in the polygons' own coordinates, whose origin is this object's position; the
    /// transform is not applied here.
    /// </summary>
    public bool IsInBattleArea(float x, float y) => MathUtil.IsInConvex(x, y, m_BattlePointList);

    public bool IsInLegalArea(float x, float y)
    {
        // Outside the battle rectangle nothing is legal, even where an area's polygon reaches
        // beyond it. Inside, the first polygon hit from the end of the list decides: a point in
        // both legal area 5 (index 1) and illegal area 7 (last) gives false. Entry 0 comes last
        // and turns bare ground into false.
        if (!IsInBattleArea(x, y)) return false;
        // Later entries lie on top: illegal areas come after legal ones.
        for (int i = m_BattleAreaInfo.Count - 1; i >= 0; i--)
        {
            var entry = m_BattleAreaInfo[i];
            for (int k = entry.pointList.Count - 1; k >= 0; k--)
                if (MathUtil.IsInConvex(x, y, entry.pointList[k])) return entry.isLegal;
        }
        return false;
    }

    public void SetIllegalAlpha(bool visible)
    {
        // The battle rectangle is drawn in the illegal colour too, so it appears and disappears
        // together with the illegal areas.
        m_IllegalColor.W = visible ? m_IllegalAlpha : 0f;
        DrawArea();
    }

    public void BlinkLegalArea()
    {
        if (m_BlinkTask != null)
        {
            // The stopped flicker leaves the resting colour behind, not one of its steps.
            if (m_BlinkTask.IsRunning) m_LegalColor = m_FlickerRestColor;
            StopTask(m_BlinkTask);
            m_BlinkTask = null;
        }
        var curve = m_FlickerCurve ?? throw new NullReferenceException("BattleArea has no flicker curve");
        var keys = curve.Keys;
        if (keys.Count == 0) throw new IndexOutOfRangeException("the flicker curve has no keys");
        // The last key's time is the length of the flicker in seconds: keys at 0, 0.5 and 1.2 give
        // 1.2.
        float elapse = keys[keys.Count - 1].Time;
        m_BlinkTask = StartTask(Flicker(elapse));
    }

    // ---- loading

    private void AddArea(int areaId, bool isLegal)
    {
        var source = SchemeSource ?? DefaultScheme;
        // The scheme is fetched before the list is touched, so a missing one leaves the areas as
        // they were.
        IBattleScheme scheme = source() ?? throw new NullReferenceException("the battle scheme is not loaded");
        int n = scheme.CastleTroops_nums();
        var entry = GetArea(areaId);
        // The legality passed in counts only for a new entry. One already in the list keeps its
        // flag and gets the table's polygons appended, so changing an area's legality takes a
        // RemoveArea first.
        if (entry == null)
        {
            var made = new CustomList { areaId = areaId, isLegal = isLegal };
            if (isLegal) m_BattleAreaInfo.Insert(1, made); // throws before SetBattleArea: nothing is added
            else m_BattleAreaInfo.Add(made);
            entry = made;
        }
        // Several rows may carry the same id, and each adds its polygons. An id without a row
        // leaves an entry with no polygons, which draws nothing and matches no point.
        for (int i = 0; i < n; i++)
        {
            var row = scheme.CastleTroops(i);
            if (row != null && row.id == areaId) AddPoint(entry, row.coordinate);
        }
    }

    private static IBattleScheme? DefaultScheme() =>
        (GameSchemeMgr.Instance ?? throw new NullReferenceException("there is no configuration manager")).GetBattleScheme();

    private CustomList? GetArea(int areaId)
    {
        foreach (var entry in m_BattleAreaInfo)
            if (entry.areaId == areaId) return entry;
        return null;
    }

    private bool ContainArea(int areaId) => GetArea(areaId) != null;

    private void AddPoint(CustomList entry, string? coordinate)
    {
        // Polygons are parted by ';' and numbers by '#', as x and y in turn: "0#0#0#200#300#200"
        // becomes (0,0), (0,2), (3,2).
        if (string.IsNullOrEmpty(coordinate)) return;
        foreach (var piece in coordinate.Split(';'))
        {
            var parts = piece.Split('#');
            // Skips pieces without a pair, such as the empty one after a closing ';'.
            if (parts.Length < 2) continue;
            if (parts.Length % 2 != 0)
                throw new FormatException($"area {entry.areaId}: polygon \"{piece}\" has an odd count of numbers");
            var polygon = new List<Vector2>(parts.Length / 2);
            for (int i = 0; i < parts.Length; i += 2)
                polygon.Add(new Vector2(StrPosToIntPos(parts[i]) * m_Factor, StrPosToIntPos(parts[i + 1]) * m_Factor));
            entry.pointList.Add(polygon);
        }
    }

    private static int StrPosToIntPos(string strPos) =>
        int.TryParse(strPos, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v)
            ? v
            : throw new FormatException($"\"{strPos}\" is not a decimal integer");

    // ---- drawing

    public void DrawArea()
    {
        if (m_Material == null)
        {
            EngineLog.LogError("Material is null");
            return;
        }
        // The mesh object is kept between draws and only its content is rebuilt.
        m_Mesh ??= new Mesh("BattleArea");
        m_Mesh.Clear();
        m_LegalMaterial.Clear();

        var materials = new List<MeshMaterial>();
        int polygons = 0, vertexCount = 0;
        for (int i = 0; i < m_BattleAreaInfo.Count; i++)
        {
            var entry = m_BattleAreaInfo[i];
            foreach (var polygon in entry.pointList)
            {
                // Each polygon gets its own copy of the base material, so that its render queue
                // can differ from the others'.
                var instance = new MeshMaterial(m_Material);
                if (i == 0) instance.RenderQueue = BattleRectQueue;
                else if (entry.isLegal) instance.RenderQueue = LegalQueue;
                else instance.RenderQueue = IllegalQueue;
                if (entry.isLegal) m_LegalMaterial.Add(instance);
                materials.Add(instance);
                polygons++;
                vertexCount += polygon.Count;
            }
        }
        // Materials stand in the order the polygons were visited. The loop below visits them in
        // the same order, so submesh k is drawn with material k.
        if (m_MeshRenderer != null) m_MeshRenderer.SharedMaterials = materials.ToArray();

        // Merging may reverse stored polygons, so it runs before their points are copied into the
        // mesh. Reversing keeps the point count, and the vertexCount found above stays right.
        if (m_NeedDrawArea) MergeLegalArea();

        var vertices = new Vector3[vertexCount];
        var colors = new Color[vertexCount];
        var triangles = new List<int[]>(polygons);
        Color legal = ToColor(m_LegalColor), illegal = ToColor(m_IllegalColor);
        int o = 0;
        foreach (var entry in m_BattleAreaInfo)
        {
            foreach (var polygon in entry.pointList)
            {
                int n = polygon.Count;
                // A polygon of n points takes n - 2 triangles, so 5 points need 9 indexes; with
                // fewer than 3 points the submesh stays empty.
                var fan = new int[Math.Max(0, n - 2) * 3];
                for (int k = 0; k < n; k++)
                {
                    vertices[o + k] = new Vector3(polygon[k].X, 0f, polygon[k].Y);
                    colors[o + k] = entry.isLegal ? legal : illegal;
                }
                // Fans out from the polygon's first vertex, which fills the shape correctly only
                // if it is convex. With o = 4 and n = 4 the triangles are (4,5,6) and (4,6,7).
                for (int i = o + 1, t = 0; i <= o + n - 2; i++, t += 3)
                {
                    fan[t] = o;
                    fan[t + 1] = i;
                    fan[t + 2] = i + 1;
                }
                triangles.Add(fan);
                o += n;
            }
        }
        // Vertices go in before the triangles, whose indexes point into them.
        m_Mesh.Vertices = vertices;
        m_Mesh.Colors = colors;
        m_Mesh.SubMeshCount = polygons;
        for (int k = 0; k < polygons; k++) m_Mesh.SetTriangles(triangles[k], k);
        if (m_MeshFilter != null) m_MeshFilter.SharedMesh = m_Mesh;
        m_Mesh.RecalculateBounds();
    }

    /// <summary>The mesh of the last draw.</summary>
    public Mesh? Mesh => m_Mesh;

    // ---- outlines

    private void MergeLegalArea()
    {
        // Holds the outlines found so far; seen holds each polygon handled, joined or not, for the
        // containment test.
        var result = new List<List<Vector2>>();
        var seen = new List<List<Vector2>>();
        int illegalCount = 0;
        for (int i = 0; i < m_BattleAreaInfo.Count; i++)
        {
            var entry = m_BattleAreaInfo[i];
            if (i == 0 && !entry.isLegal) continue; // the battle rectangle
            foreach (var polygon in entry.pointList)
            {
                if (entry.isLegal)
                {
                    if (illegalCount > 0) EngineLog.Log("<color=red>error legal erea bebind illegal</color>");
                }
                else
                {
                    illegalCount++;
                    EngineLog.Log("illegal is <color=red>" + illegalCount + "</color>");
                }
                // Legal outlines run clockwise, holes counter-clockwise.
                if (MathUtil.IsConvexCCW(polygon) == entry.isLegal) polygon.Reverse();
                seen.Add(polygon);

                bool joined = false;
                // A polygon is joined with the first outline it crosses, which is replaced in
                // place, and the search stops there.
                int outlines = result.Count;
                for (int l = 0; l < outlines; l++)
                {
                    var walked = Walk(result[l], polygon);
                    if (walked != null)
                    {
                        result[l] = walked;
                        joined = true;
                        break;
                    }
                }
                if (joined) continue;

                bool contained = false;
                // Reached only when no outline is crossed. One corner inside an earlier polygon
                // counts as contained; the last entry of seen is the polygon itself and is left
                // out.
                for (int s = 0; s < seen.Count - 1 && !contained; s++)
                    foreach (var p in polygon)
                        if (MathUtil.IsInConvex(p.X, p.Y, seen[s])) { contained = true; break; }

                // A legal polygon on free ground starts a new outline, and an illegal one inside
                // an earlier polygon becomes a hole. A legal one already covered, or an illegal
                // one on free ground, adds nothing.
                if (entry.isLegal != contained) result.Add(polygon);
            }
        }
        onCalculatePoints?.Invoke(result);
    }

    /// <summary>The outline of A joined with P along their crossings, or none when they do not cross.</summary>
    private static List<Vector2>? Walk(List<Vector2> A, List<Vector2> P)
    {
        int n = A.Count, m = P.Count;
        // Crossings are filed by the edge they lie on, under the index of that edge's first point,
        // once for each polygon.
        var interA = new List<InterSecction>[n];
        var interP = new List<InterSecction>[m];
        for (int g = 0; g < n; g++) interA[g] = new List<InterSecction>();
        for (int e = 0; e < m; e++) interP[e] = new List<InterSecction>();

        int start = -1;
        bool startOnA = true;
        bool any = false;
        for (int g = 0; g < n; g++)
        {
            int g1 = (g + 1) % n;
            for (int e = 0; e < m; e++)
            {
                int e1 = (e + 1) % m;
                if (!Vector2Extension.Intersects(A[g], A[g1], P[e], P[e1], out var p)) continue;
                any = true;
                interA[g].Add(new InterSecction { startIdx = e, endIdx = e1, pos = p });
                interP[e].Add(new InterSecction { startIdx = g, endIdx = g1, pos = p });
                if (interA[g].Count == 2) start = e;
                if (interP[e].Count == 2) start = g;
                startOnA = (startOnA || interA[g].Count == 2) && interP[e].Count != 2;
            }
        }
        if (!any) return null;

        bool onA = startOnA && start >= 0;
        // With no edge crossed twice, start is still -1 and the walk begins on P.
        int idx = start < 0 ? 0 : start;
        if (start < 0)
        {
            // A walk that starts inside the outline traces the overlap instead of the joined
            // outline: start at P's first point outside it (one exists when they cross).
            for (int k = 0; k < m; k++)
            {
                if (!MathUtil.IsInConvex(P[k].X, P[k].Y, A))
                {
                    idx = k;
                    break;
                }
            }
        }
        var visitedA = new HashSet<int>();
        var visitedP = new HashSet<int>();
        var walked = new List<Vector2>();
        // Follows one polygon to a crossed edge, adds the crossing and goes on along the other.
        // Take A (0,0), (0,2), (2,2), (2,0) and P (1,1), (1,3), (3,3), (3,1). The walk starts at
        // (1,3), passes (3,3) and (3,1), changes at (2,1) to A's (2,0), (0,0), (0,2), and changes
        // back at (1,2).
        while (true)
        {
            var points = onA ? A : P;
            var lists = onA ? interA : interP;
            var visited = onA ? visitedA : visitedP;
            idx %= points.Count;
            // Coming back to a point already walked on the same polygon closes the outline. As
            // each point is taken once at most, the loop must end.
            if (!visited.Add(idx)) break;
            var from = points[idx];
            walked.Add(from);
            var crossings = lists[idx];
            if (crossings.Count == 0)
            {
                idx++;
                continue;
            }
            crossings.Sort((a, b) => (int)(Vector2.DistanceSquared(a.pos, from) - Vector2.DistanceSquared(b.pos, from)));
            walked.Add(crossings[0].pos);
            idx = crossings[0].endIdx;
            onA = !onA;
        }
        return walked;
    }

    // ---- flicker

    private IEnumerator Flicker(float elapse)
    {
        float start = Time.TimeSinceStartup;
        Vector4 saved = m_LegalColor;
        m_FlickerRestColor = saved;
        while (true)
        {
            float t = Time.TimeSinceStartup - start;
            if (t >= elapse)
            {
                // The exact resting colour is drawn last, whatever the curve's final value.
                // Clearing the task tells OnDisable and BlinkLegalArea that nothing is left to
                // restore.
                m_LegalColor = saved;
                DrawArea();
                m_BlinkTask = null;
                yield break;
            }
            // The curve value is added to the saved alpha, not to the previous step's, so steps
            // don't pile up. The sum is clamped when drawn: from alpha 1, a value of -0.4 shows as
            // 0.6, while a positive one changes nothing.
            m_LegalColor.W = saved.W + m_FlickerCurve!.Evaluate(t);
            DrawArea();
            yield return new WaitSeconds(0.05f);
        }
    }

    private static Color ToColor(Vector4 c) => new(ToByte(c.X), ToByte(c.Y), ToByte(c.Z), ToByte(c.W));

    /// <summary>
    /// NaN is turned into 0 first, because Clamp would let it through. Values are then held to
    /// 0..1, so 0.6 gives 153 and 1.4 gives 255.
    /// </summary>
    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(float.IsNaN(v) ? 0f : v, 0f, 1f) * 255f);

    private static Vector4 ToVector(Color c) => new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);
}
