/*
 * Builds the scene objects of the world-map layout. CreateCity and CreateArea each make an object,
 * parent it, place it and hang a title under it through CreateTitle. CreateArea then hands each
 * corner list to CreatePolygon, which places one vertex object per corner through
 * CreateAreaVertex. Objects are parented first and placed second, so the place given is the one
 * that counts. The result lives in the scene tree; the class itself holds only a colour and a
 * texture.
 */
using System.Globalization;
using System.Numerics;
using Zorv.Engine;

namespace CityTools;

/// <summary>Builders of the world-map layout objects: cities, their areas as polygons with vertices, and titles.</summary>
public static class AreaUtils
{
    private static readonly Color s_magenta = new(255, 0, 255, 255);
    private static readonly Texture s_vertexTexture = Texture.Shared("vertex");

    public static City CreateCity(Transform? root, int id, Vector3 pos, Vector3 battleAreaOffset, float battleAreaWidth, float battleAreaHeight,
        string name, string templatePath)
    {
        var obj = new SceneObject(string.Format(CultureInfo.InvariantCulture, "city_{0}_{1}", id, name));
        obj.Transform.SetParent(root, false);
        City city = obj.AddComponent<City>();
        city.id = id;
        city.battleAreaWidth = battleAreaWidth;
        city.battleAreaHeight = battleAreaHeight;
        obj.Transform.Position = pos;
        city.battleAreaStartPointOffset = battleAreaOffset;
        // Starts equal to the current offset, so a new city shows no difference between the two.
        city.lastStartPointOffset = battleAreaOffset;
        city.templatePath = templatePath;
        CreateTitle(obj.Transform, "city_title", id.ToString(CultureInfo.InvariantCulture), s_magenta, 25, 15);
        return city;
    }

    /// <summary>
    /// Returns false and creates nothing when there are no polygons; a null city throws.
    /// </summary>
    public static bool CreateArea(City city, int areaID, AreaType type, List<Vector3[]> polygons)
    {
        ArgumentNullException.ThrowIfNull(city);
        if (polygons == null || polygons.Count == 0)
            return false;
        Vector3 centre = Vector3.Zero;
        // The mean of the polygons' means, so each polygon weighs the same whatever its corner
        // count: means at x = 0 (3 corners) and x = 10 (6 corners) give x = 5.
        foreach (Vector3[] polygon in polygons)
            centre += Mean(polygon) / polygons.Count;
        var obj = new SceneObject(string.Format(CultureInfo.InvariantCulture, "area_{0}_{1}", areaID, type));
        obj.Transform.SetParent(city.Transform, false);
        // Placed before the polygons are added, because moving a parent later would carry its
        // children along.
        obj.Transform.Position = centre;
        CityArea area = obj.AddComponent<CityArea>();
        area.type = type;
        area.areaID = areaID;
        // The type is used as an index into Colors, so it must lie in 0 to 3. Size 0 keeps the
        // title's own default.
        CreateTitle(obj.Transform, "area_title", areaID.ToString(CultureInfo.InvariantCulture), AreaDesc.Colors[(int)type], 0, 0);
        foreach (Vector3[] polygon in polygons)
            CreatePolygon(obj.Transform, polygon);
        return true;
    }

    public static void CreatePolygon(Transform parent, Vector3[] vertics)
    {
        ArgumentNullException.ThrowIfNull(vertics);
        var obj = new SceneObject("polygon");
        obj.AddComponent<Polygon>();
        obj.Transform.SetParent(parent, false);
        obj.Transform.Position = Mean(vertics);
        // The index becomes the vertex's identity, so identities run from 0 in the order of the
        // array.
        for (int i = 0; i < vertics.Length; i++)
            CreateAreaVertex(obj.Transform, vertics[i], i);
    }

    public static void CreatePolygon(Transform parent, float R, int nvertics)
    {
        ArgumentNullException.ThrowIfNull(parent);
        CreatePolygon(parent, PolygonVertics(parent.Position, R, nvertics).ToArray());
    }

    /// <summary>
    /// Corners lie at equal angles in the XZ plane, from +X towards +Z. R = 2 with 4 corners gives
    /// offsets of about (2,0,0), (0,0,2), (-2,0,0), (0,0,-2). A count of zero or less gives an
    /// empty list.
    /// </summary>
    public static List<Vector3> PolygonVertics(Vector3 center, float R, int nvertics)
    {
        // A negative capacity would throw, hence the floor at 0.
        var corners = new List<Vector3>(Math.Max(0, nvertics));
        for (int i = 0; i < nvertics; i++)
        {
            float a = 6.2831855f / nvertics * i;
            corners.Add(center + new Vector3(MathF.Cos(a) * R, 0, MathF.Sin(a) * R));
        }
        return corners;
    }

    public static void CreateAreaVertex(Transform area, Vector3 pos, int id)
    {
        var obj = new SceneObject("Vertex");
        obj.Transform.SetParent(area, false);
        obj.Transform.Position = pos;
        // A quarter turn about X lays the sprite flat in the plane of the polygon.
        obj.Transform.EulerAngles = new Vector3(90, 0, 0);
        var cube = obj.AddComponent<SpriteRenderer>();
        cube.Sprite = new Sprite(s_vertexTexture, new Rect(-0.1f, -0.1f, 0.2f, 0.2f));
        obj.AddComponent<VertexIdentity>()._Identity = id;
    }

    public static void CreateTitle(Transform target, string name, string text, Color color, int fontSize, float yoffset)
    {
        ArgumentNullException.ThrowIfNull(target);
        var obj = new SceneObject(name);
        obj.Transform.SetParent(target, false);
        obj.Transform.LocalPosition = new Vector3(0, yoffset, 0);
        obj.Transform.EulerAngles = new Vector3(48, 45, 0);
        AreaTitle title = obj.AddComponent<AreaTitle>();
        title.text = text;
        title.color = color;
        // Zero or less leaves AreaTitle's default of 14.
        if (fontSize > 0)
            title.fontSize = fontSize;
        title.sortingLayerName = "Top";
    }

    // The mean of the points: each divided by their number, then summed.
    private static Vector3 Mean(Vector3[] points)
    {
        Vector3 sum = Vector3.Zero;
        foreach (Vector3 p in points)
            sum += p / points.Length;
        return sum;
    }
}
