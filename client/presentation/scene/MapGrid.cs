using System.Numerics;
using Zorv.Engine;

/// <summary>
/// Settings of the world map's grid for the scene editor; nothing at run time reads them.
/// Scene values: "gridColor", "blockColor" (r, g, b, a from 0 to 1), "blockSize", "mapX", "mapZ", "mapWidth",
/// "mapHeight", "snapX", "snapZ", "showGrid", "showArea", "mapY".
/// </summary>
public sealed class MapGrid : Behaviour
{
    public static MapGrid? Instance;

    public Vector4 gridColor = new(1f, 0.5f, 0f, 1f);
    public Vector4 blockColor = new(1f, 1f, 1f, 1f);
    public int blockSize = 10;
    public float mapX;
    public float mapZ;
    public float mapWidth = 64f;
    public float mapHeight = 64f;
    public float snapX = 1f;
    public float snapZ = 1f;
    public bool showGrid = true;
    public bool showArea = true;
    public float mapY;

    protected override void ApplySceneValues(SceneValues values)
    {
        gridColor = Rgba(values, "gridColor", gridColor);
        blockColor = Rgba(values, "blockColor", blockColor);
        blockSize = values.GetInt("blockSize", blockSize);
        mapX = values.GetFloat("mapX", mapX);
        mapZ = values.GetFloat("mapZ", mapZ);
        mapWidth = values.GetFloat("mapWidth", mapWidth);
        mapHeight = values.GetFloat("mapHeight", mapHeight);
        snapX = values.GetFloat("snapX", snapX);
        snapZ = values.GetFloat("snapZ", snapZ);
        showGrid = values.GetBool("showGrid", showGrid);
        showArea = values.GetBool("showArea", showArea);
        mapY = values.GetFloat("mapY", mapY);
    }

    private static Vector4 Rgba(SceneValues values, string key, Vector4 fallback)
    {
        if (!values.TryGetRaw(key, out _)) return fallback;
        var v = values.GetFloats(key);
        if (v.Length != 4) throw new SceneDataException($"MapGrid: \"{key}\" is four numbers r, g, b, a");
        return new Vector4(v[0], v[1], v[2], v[3]);
    }

    protected override void Awake() => Instance = this;
}
