/*
 * Keeps a grid of fog cells and turns their flags into pooled sprites near the camera. Awake
 * builds the cells; Start publishes Instance and replays the static caches. Setters change flags
 * or mark cells dirty, Check settles the dirty cells and reconciles those in view, and Update
 * advances the fades. Sprites arrive asynchronously, so CREATING flags hold back duplicate
 * requests and the arrival callbacks test the cell again. HAS_FOG holds the target state at once,
 * while cell.curve stays set until the fade towards it has ended.
 */
using System.Collections;
using System.Text.Json;
using Zorv.Base;
using Zorv.Engine;
using Zorv.Platform;
using Flag = Scene.ZorvFogNode.Flag;

namespace Scene;

/// <summary>
/// The world map's fog grid: square cells in the ground plane, each of at most one city. Cities' castle fog,
/// camps and open battle fields decide each cell's fog; changes fade along the two fade curves. What the
/// scripts say before a grid has started waits in the static caches and is replayed at its start.
/// </summary>
public sealed class ZorvFogManager : Behaviour
{
    public static ZorvFogManager? Instance;
    public static new bool Enabled;
    /// <summary>
    /// The caches are keyed by id and hold one entry per camp or city; ExcuteCache fixes the order
    /// in which they are applied.
    /// </summary>
    public static readonly Dictionary<uint, (float x, float z, float radius)> campPosCache = new();
    public static readonly Dictionary<uint, bool> fogStateCache = new();
    public static readonly Dictionary<uint, bool> battleStateCache = new();
    public static readonly Dictionary<uint, bool> battleFeildCache = new();
    public static readonly Dictionary<uint, ushort> quadStateCache = new();
    /// <summary>
    /// Ground shift per unit of height, added to both x and z in ForEachCellUnder: a point 10 units
    /// up counts as 6.236 units further along each axis.
    /// </summary>
    public static readonly float k = 0.6236096f;

    public int GridCountX = 120;
    public int GridCountZ = 120;
    public float GridWidth = 40;
    public float GridHeight = 40;
    /// <summary>
    /// World cell number of grid column 0. With a width of 40 and an offset of -10, column 0 covers
    /// x from -400 to -360 and x = 0 falls in column 10.
    /// </summary>
    public int OffsetXCount = -10;
    public int OffsetZCount = -10;
    public Curve FadeInFog = new(new Keyframe(0, 0), new Keyframe(1, 1));
    public Curve FadeOutFog = new(new Keyframe(0, 1), new Keyframe(1, 0));
    public uint[] ids = [];
    public Color quadRed = new(237, 97, 96, 255);
    public Color quadGreen = new(95, 255, 196, 255);
    public Color quadBlud = new(61, 183, 255, 255);

    public ZorvFogNode[,]? fogNodes;
    /// <summary>
    /// Cells whose fade is running. A cell may be listed only once, or its time would advance twice
    /// a frame.
    /// </summary>
    public List<ZorvFogNode> animatingNode = new();
    /// <summary>
    /// Holds the cells that carry the LOADED flag; CheckStep changes the list and the flag
    /// together.
    /// </summary>
    public List<ZorvFogNode> loadedFogNode = new();
    public Dictionary<uint, ZorvCityNode>? cityNodes;
    public Dictionary<uint, (float x, float z, float radius)>? campData;
    /// <summary>
    /// A set, so a cell touched by several camps or battle fields between two steps is evaluated
    /// once.
    /// </summary>
    public HashSet<ZorvFogNode> dirtyNode = new();
    public Transform? zorvFog;
    public System.Numerics.Vector3 cloudOffset;
    private EngineTask? checkjob;
    private WaitSeconds? wait;
    private readonly Dictionary<int, string> _fogAssetbundlename = new();
    private FogCellRange m_loadRange = FogCellRange.Empty;
    private FogCellRange m_unloadRange = FogCellRange.Empty;

    public const string QuadBundle = "art/zorvfog/quad_white.prefab";
    public const string QuadAsset = "Quad_white";

    protected override void ApplySceneValues(SceneValues values)
    {
        GridCountX = values.GetInt("GridCountX", GridCountX);
        GridCountZ = values.GetInt("GridCountZ", GridCountZ);
        GridWidth = values.GetFloat("GridWidth", GridWidth);
        GridHeight = values.GetFloat("GridHeight", GridHeight);
        OffsetXCount = values.GetInt("OffsetXCount", OffsetXCount);
        OffsetZCount = values.GetInt("OffsetZCount", OffsetZCount);
        // The negated comparison also rejects NaN, which a plain "<= 0" test would let through to
        // the divisions by cell size.
        if (GridCountX < 0 || GridCountZ < 0 || !(GridWidth > 0) || !(GridHeight > 0))
            throw new SceneDataException("ZorvFogManager: grid counts are 0 or more and cell sizes above 0");
        FadeInFog = values.GetCurve("FadeInFog", FadeInFog)!;
        FadeOutFog = values.GetCurve("FadeOutFog", FadeOutFog)!;
        if (FadeInFog.Keys.Count == 0 || FadeOutFog.Keys.Count == 0)
            throw new SceneDataException("ZorvFogManager: the fade curves need at least one key");
        quadRed = values.GetColor("quadRed", quadRed);
        quadGreen = values.GetColor("quadGreen", quadGreen);
        quadBlud = values.GetColor("quadBlud", quadBlud);
        if (values.TryGetRaw("ids", out var e))
        {
            if (e.ValueKind != JsonValueKind.Array) throw new SceneDataException("ZorvFogManager: \"ids\" is a list of city ids");
            var list = new uint[e.GetArrayLength()];
            int i = 0;
            foreach (var v in e.EnumerateArray())
            {
                // The kind is tested first because TryGetUInt32 throws on an element that is not a
                // number, instead of returning false.
                if (v.ValueKind != JsonValueKind.Number || !v.TryGetUInt32(out list[i++]))
                    throw new SceneDataException("ZorvFogManager: \"ids\" holds unsigned 32-bit city ids");
            }
            ids = list;
        }
    }

    protected override void Awake()
    {
        wait = new WaitSeconds(0.1f);
        zorvFog = Transform.Find("ZorvFog");
        animatingNode = new List<ZorvFogNode>();
        loadedFogNode = new List<ZorvFogNode>();
        cityNodes = new Dictionary<uint, ZorvCityNode>();
        campData = new Dictionary<uint, (float x, float z, float radius)>();
        dirtyNode = new HashSet<ZorvFogNode>();
        cloudOffset = new System.Numerics.Vector3(-31.180477f, 50f, -31.180477f);

        int cells = GridCountX * GridCountZ;
        if (ids == null || ids.Length != cells)
            EngineLog.LogError($"ZorvFogManager: {ids?.Length ?? 0} city ids for {cells} cells; cells without an id belong to no city");
        fogNodes = new ZorvFogNode[GridCountX, GridCountZ];
        for (int z = 0; z < GridCountZ; z++)
            for (int x = 0; x < GridCountX; x++)
            {
                // The ids run row by row along x: with 120 columns, cell (3, 2) reads ids[243].
                // Cells past the end of the list get id 0.
                int at = x + z * GridCountX;
                fogNodes[x, z] = new ZorvFogNode { Idx = x, Idy = z, IdCity = ids != null && at < ids.Length ? ids[at] : 0 };
            }

        if (SceneObject.ActiveSelf != Enabled) SceneObject.SetActive(Enabled);
    }

    protected override void Start()
    {
        // Set before the replay, because an icon or sprite that arrives while Instance is null is
        // sent back to the pool.
        Instance = this;
        ExcuteCache();
        if (checkjob == null || !checkjob.IsRunning) checkjob = StartTask(Check());
    }

    protected override void OnEnable()
    {
        // Before Start has run, Instance is not this grid and the loop stays off, so no step runs
        // ahead of the cache replay. Later this restarts the loop that OnDisable stopped.
        if (Instance == this && (checkjob == null || !checkjob.IsRunning)) checkjob = StartTask(Check());
    }

    protected override void OnDisable()
    {
        if (checkjob == null) return;
        checkjob.Stop();
        checkjob = null;
    }

    protected override void Update() => UpdateAnimation();

    /// <summary>
    /// The check loop, every 0.1 s of scaled time: re-evaluates the changed cells, unloads the cells that left the
    /// wider range around the view and brings every cell of the narrower range in line with its flags.
    /// </summary>
    public IEnumerator Check()
    {
        while (true)
        {
            CheckStep();
            yield return wait;
        }
    }

    /// <summary>One step of the check loop.</summary>
    public void CheckStep()
    {
        // Comes first so that the rest of the step works on current fog flags; a camp added since
        // the last step starts its fade in this one.
        UpdateDirtyNode();
        // Cells load within a margin of 0.1 and unload beyond 0.2. A cell between the two keeps
        // its sprites but is not updated, so small camera movements at the edge do not release and
        // request them again and again.
        m_loadRange = GetCameraGridRect(0.1f);
        m_unloadRange = GetCameraGridRect(0.2f);
        // Runs backwards because RemoveAt shifts only the entries already visited.
        for (int i = loadedFogNode.Count - 1; i >= 0; i--)
        {
            var cell = loadedFogNode[i];
            if (m_unloadRange.Contains(cell.Idx, cell.Idy)) continue;
            UnloadFogNode(cell);
            cell.RemoveFlag(Flag.LOADED);
            loadedFogNode.RemoveAt(i);
        }
        if (fogNodes == null) return;
        for (int x = m_loadRange.xMin; x <= m_loadRange.xMax; x++)
            for (int z = m_loadRange.zMin; z <= m_loadRange.zMax; z++)
            {
                var cell = fogNodes[x, z];
                if (!cell.HasFlag(Flag.LOADED))
                {
                    cell.AddFlag(Flag.LOADED);
                    loadedFogNode.Add(cell);
                }
                // Also runs for cells loaded earlier: setters such as SetCastleQuad only change
                // flags, and this call carries the change over to the sprites.
                UpdateFogNode(cell);
            }
    }

    /// <summary>The cells the main camera sees, with a margin of <paramref name="delta"/> viewport widths; empty without a camera.</summary>
    public FogCellRange GetCameraGridRect(float delta)
    {
        var camera = Camera.Main;
        if (camera == null) return FogCellRange.Empty;
        // Each corner supplies one bound, which suits a view turned towards +x and +z: lower left
        // gives the smallest x, upper right the largest x, lower right the smallest z and upper
        // left the largest z.
        var p00 = Ground(camera.ViewportPointToRay(new System.Numerics.Vector2(-delta, -delta)));
        var p01 = Ground(camera.ViewportPointToRay(new System.Numerics.Vector2(-delta, 1 + delta)));
        var p10 = Ground(camera.ViewportPointToRay(new System.Numerics.Vector2(1 + delta, -delta)));
        var p11 = Ground(camera.ViewportPointToRay(new System.Numerics.Vector2(1 + delta, 1 + delta)));
        // Clamped as doubles before the cast, so a very distant hit cannot overflow an int. A hit
        // at x = -1000 gives -25 + 10 = -15 and becomes column 0.
        double xMin = Math.Max(0, Math.Floor(p00.X / GridWidth) - OffsetXCount);
        double xMax = Math.Min(GridCountX - 1, Math.Floor(p11.X / GridWidth) - OffsetXCount);
        double zMin = Math.Max(0, Math.Floor(p10.Z / GridHeight) - OffsetZCount);
        double zMax = Math.Min(GridCountZ - 1, Math.Floor(p01.Z / GridHeight) - OffsetZCount);
        // A camera looking along the ground never meets it: nothing is in view.
        if (!(xMin <= xMax && zMin <= zMax)) return FogCellRange.Empty;
        return new FogCellRange((int)xMin, (int)xMax, (int)zMin, (int)zMax);
    }

    /// <summary>
    /// Solves for the point with y = 0: origin (0, 50, 0) and direction (1, -1, 0) give (50, 0, 0).
    /// A level ray divides by zero and yields infinities or NaN, which the caller's range test has
    /// to handle.
    /// </summary>
    private static System.Numerics.Vector3 Ground(Ray ray) => ray.Origin - ray.Direction * (ray.Origin.Y / ray.Direction.Y);

    /// <summary>Brings a loaded cell's cloud, culling objects, shadow, quad and city icon in line with its flags.</summary>
    public void UpdateFogNode(ZorvFogNode cell)
    {
        if (cell.HasFlag(Flag.HAS_FOG))
        {
            if (cell.cloudRenderer == null && !cell.HasFlag(Flag.CREATING_FOG)) CreateCloudSprite(cell);
        }
        else if (cell.cloudRenderer != null && cell.curve == null)
        {
            // Reached only after the fade out has ended; while cell.curve is set, the cloud stays
            // so that its alpha can run down.
            DestroySprite(cell.cloudRenderer);
            cell.cloudRenderer = null;
            // The shadow is a child of the cloud and went back to the pool with it, so this
            // reference must not outlive the cloud.
            cell.shadowRenderer = null;
            RefreshCulling(cell);
        }

        if (cell.HasFlag(Flag.CULLING_DIRTY) && cell.cullingObjects != null)
        {
            RefreshCulling(cell);
            cell.RemoveFlag(Flag.CULLING_DIRTY);
        }

        if (cell.shadowRenderer != null)
        {
            // The shadow is hidden when the three neighbours towards lower indices are fully
            // fogged. Cells in column 0 or row 0 lack such neighbours and keep theirs.
            bool hide = cell.Idx != 0 && cell.Idy != 0
                && IsSettledFog(fogNodes![cell.Idx - 1, cell.Idy])
                && IsSettledFog(fogNodes[cell.Idx, cell.Idy - 1])
                && IsSettledFog(fogNodes[cell.Idx - 1, cell.Idy - 1]);
            var shadow = cell.shadowRenderer.SceneObject;
            // Equal values mean that the shadow is in the wrong state, so SetActive runs only on a
            // change.
            if (shadow.ActiveSelf == hide) shadow.SetActive(!hide);
        }

        bool noBattleField = cell.battleField is not { Count: > 0 };
        // Red comes before blue and blue before green. An open battle field suppresses red and
        // blue but not green, so a cell with red and green flags turns green while a battle field
        // is open on it.
        Flag wanted = 0;
        if (cell.HasFlag(Flag.HAS_RED_QUAD) && noBattleField) wanted = Flag.HAS_RED_QUAD;
        else if (cell.HasFlag(Flag.HAS_BLUE_QUAD) && noBattleField) wanted = Flag.HAS_BLUE_QUAD;
        else if (cell.HasFlag(Flag.HAS_GREEN_QUAD)) wanted = Flag.HAS_GREEN_QUAD;
        if (wanted != 0)
        {
            var (created, creating, others) = wanted switch
            {
                Flag.HAS_RED_QUAD => (Flag.CREATED_RED_QUAD, Flag.CREATING_RED_QUAD, Flag.CREATED_BLUE_QUAD | Flag.CREATED_GREEN_QUAD),
                Flag.HAS_BLUE_QUAD => (Flag.CREATED_BLUE_QUAD, Flag.CREATING_BLUE_QUAD, Flag.CREATED_RED_QUAD | Flag.CREATED_GREEN_QUAD),
                _ => (Flag.CREATED_GREEN_QUAD, Flag.CREATING_GREEN_QUAD, Flag.CREATED_RED_QUAD | Flag.CREATED_BLUE_QUAD),
            };
            // The created flags tell the colour of the quad on show. If red is shown and blue is
            // wanted, the red quad is released here and the blue one requested just below, within
            // the same pass.
            if (cell.quadRenderer != null && cell.HasFlag(others))
            {
                DestroySprite(cell.quadRenderer);
                cell.quadRenderer = null;
                cell.RemoveFlag(others);
            }
            // While a request is pending quadRenderer is still null, so without the creating flag
            // each step would ask for another quad.
            if (cell.quadRenderer == null && !cell.HasFlag(creating))
            {
                if (wanted == Flag.HAS_RED_QUAD) CreateRedQuadSprite(cell);
                else if (wanted == Flag.HAS_BLUE_QUAD) CreateBlueQuadSprite(cell);
                else CreateGreenQuadSprite(cell);
            }
        }
        else if (cell.quadRenderer != null)
        {
            DestroySprite(cell.quadRenderer);
            cell.quadRenderer = null;
            cell.RemoveFlag(Flag.CREATED_RED_QUAD | Flag.CREATED_BLUE_QUAD | Flag.CREATED_GREEN_QUAD);
        }

        if (cell.cityNode != null && !cell.cityNode.loaded) cell.cityNode.Load();
    }

    /// <summary>
    /// HAS_FOG is already set when a fade in starts; the curve test leaves out clouds that are
    /// still partly transparent.
    /// </summary>
    private static bool IsSettledFog(ZorvFogNode cell) => cell.HasFlag(Flag.HAS_FOG) && cell.curve == null;

    private static void RefreshCulling(ZorvFogNode cell)
    {
        if (cell.cullingObjects == null) return;
        // Walks a copy, so a change to the list during FogCulling does not break the loop.
        foreach (var c in cell.cullingObjects.ToArray()) c.FogCulling();
    }

    /// <summary>Drops a cell's sprites and unloads its city node; the quad's created flags stay.</summary>
    public void UnloadFogNode(ZorvFogNode cell)
    {
        if (cell.cloudRenderer != null)
        {
            DestroySprite(cell.cloudRenderer);
            cell.cloudRenderer = null;
            cell.shadowRenderer = null;
        }
        // Lets the cell ask for a cloud again when it comes back into view, even if the old
        // request is still pending; OnCloudArrived keeps the first cloud to land and releases the
        // other.
        cell.RemoveFlag(Flag.CREATING_FOG);
        if (cell.quadRenderer != null)
        {
            DestroySprite(cell.quadRenderer);
            cell.quadRenderer = null;
        }
        cell.RemoveFlag(Flag.CREATING_RED_QUAD | Flag.CREATING_BLUE_QUAD | Flag.CREATING_GREEN_QUAD);
        if (cell.cityNode != null && cell.cityNode.loaded) cell.cityNode.Unload();
    }

    /// <summary>The cloud variant of a cell: 1, 2 or 3.</summary>
    public static int CloudVariant(ZorvFogNode cell) => unchecked(((cell.Idx ^ cell.Idy) * 214013 + 2531011) % 3 + 1);

    public string CloudBundle(int variant)
    {
        if (!_fogAssetbundlename.TryGetValue(variant, out var path))
        {
            path = string.Format("art/zorvfog/yun_{0}.prefab", variant);
            _fogAssetbundlename[variant] = path;
        }
        return path;
    }

    public void CreateCloudSprite(ZorvFogNode cell)
    {
        // The variant depends only on the cell's indices, so a cell gets the same cloud each time
        // it loads. Cell (0, 0) gives 2531011 % 3 + 1 = 2, cell (1, 0) gives 2745024 % 3 + 1 = 1.
        string path = CloudBundle(CloudVariant(cell));
        // Set before the request: if the pool answered at once, setting it afterwards would leave
        // it on and block later requests.
        cell.AddFlag(Flag.CREATING_FOG);
        EngineObjectPool.GetAsync(path, null!, obj => OnCloudArrived(cell, obj), false);
    }

    private void OnCloudArrived(ZorvFogNode cell, EngineObject obj)
    {
        // Cleared even if the object is turned away below, so a later step can ask again.
        cell.RemoveFlag(Flag.CREATING_FOG);
        if (!cell.HasFlag(Flag.LOADED) || !cell.HasFlag(Flag.HAS_FOG) || Instance == null || IsDestroyed
            || cell.cloudRenderer != null // a request from before an unload arrived first
            || obj is not SceneObject cloud || cloud.GetComponent<SpriteRenderer>() is not { } renderer)
        {
            EngineObjectPool.Release(obj);
            return;
        }
        cloud.Transform.SetParent(zorvFog ?? Transform, false);
        var (cx, cz) = CellCentre(cell);
        cloud.Transform.Position = new System.Numerics.Vector3(cx, 0, cz) + cloudOffset;
        cell.cloudRenderer = renderer;
        // A pooled sprite may still carry the alpha of an earlier fade. If this cell is fading,
        // UpdateAnimation sets the right alpha on its next pass.
        renderer.Color = Color.White;
        cell.shadowRenderer = cloud.Transform.ChildCount > 0 ? cloud.Transform.GetChild(0).GetComponent<SpriteRenderer>() : null;
        if (cell.shadowRenderer != null) cell.shadowRenderer.Color = Color.White;
        RefreshCulling(cell);
    }

    public void CreateRedQuadSprite(ZorvFogNode cell) => CreateQuad(cell, Flag.CREATING_RED_QUAD, Flag.HAS_RED_QUAD, Flag.CREATED_RED_QUAD, () => quadRed);
    public void CreateBlueQuadSprite(ZorvFogNode cell) => CreateQuad(cell, Flag.CREATING_BLUE_QUAD, Flag.HAS_BLUE_QUAD, Flag.CREATED_BLUE_QUAD, () => quadBlud);
    public void CreateGreenQuadSprite(ZorvFogNode cell) => CreateQuad(cell, Flag.CREATING_GREEN_QUAD, Flag.HAS_GREEN_QUAD, Flag.CREATED_GREEN_QUAD, () => quadGreen);

    private void CreateQuad(ZorvFogNode cell, Flag creating, Flag needed, Flag created, Func<Color> tint)
    {
        cell.AddFlag(creating);
        EngineObjectPool.GetAsync(QuadBundle, QuadAsset, obj =>
        {
            // The cell may have left the view or lost this colour's flag while the quad was
            // loading.
            if (cell.HasFlag(Flag.LOADED) && cell.HasFlag(needed) && Instance != null && !IsDestroyed
                && obj is SceneObject quad && quad.GetComponent<SpriteRenderer>() is { } renderer)
            {
                quad.Transform.SetParent(zorvFog ?? Transform, false);
                var (cx, cz) = CellCentre(cell);
                quad.Transform.Position = new System.Numerics.Vector3(cx, 0, cz);
                // The colour is read on arrival, so a change made during loading still counts.
                renderer.Color = tint();
                // A quad still shown (asked for before a change of colour) gives way to the newer one.
                if (cell.quadRenderer != null) DestroySprite(cell.quadRenderer);
                cell.quadRenderer = renderer;
            }
            else EngineObjectPool.Release(obj);
            cell.RemoveFlag(creating);
            cell.AddFlag(created);
        }, false);
    }

    public void DestroySprite(SpriteRenderer renderer) => EngineObjectPool.Release(renderer.SceneObject);

    /// <summary>Lists the object in the cells under the renderer's bounds, moved along the view down to the ground.</summary>
    public List<ZorvFogNode>? RegisterCulling(ZorvFogCullingObject obj, Renderer renderer)
    {
        var bounds = renderer.Bounds;
        // Without a size the object cannot be assigned to cells. It stays unlisted and, with a
        // null node list, FogCulling leaves its renderer alone.
        if (bounds.Size == System.Numerics.Vector3.Zero)
        {
            EngineLog.LogError(string.Format("Tile Failed {0}", obj.SceneObject.Name));
            return null;
        }
        var result = new List<ZorvFogNode>();
        ForEachCellUnder(bounds, cell =>
        {
            result.Add(cell);
            (cell.cullingObjects ??= new List<ZorvFogCullingObject>()).Add(obj);
            // Makes the next UpdateFogNode of the cell evaluate the new object.
            cell.AddFlag(Flag.CULLING_DIRTY);
        });
        return result;
    }

    public void UnRegisterCulling(ZorvFogCullingObject obj, List<ZorvFogNode> nodes)
    {
        // Uses the list that RegisterCulling returned, so the object leaves the right cells even
        // if it has moved since.
        foreach (var cell in nodes)
        {
            cell.cullingObjects?.Remove(obj);
            cell.AddFlag(Flag.CULLING_DIRTY);
        }
    }

    public void UnRegisterCulling(ZorvFogCullingObject obj, Renderer renderer)
    {
        // Works from the current bounds, so it reaches the registered cells only if the object has
        // not moved or changed size.
        var bounds = renderer.Bounds;
        if (bounds.Size == System.Numerics.Vector3.Zero) return;
        ForEachCellUnder(bounds, cell =>
        {
            cell.cullingObjects?.Remove(obj);
            cell.AddFlag(Flag.CULLING_DIRTY);
        });
    }

    private void ForEachCellUnder(Bounds bounds, Action<ZorvFogNode> action)
    {
        if (fogNodes == null) return;
        var min = bounds.Min;
        var max = bounds.Max;
        // With the default grid, bounds from x = 0, y = 0 to x = 30, y = 20 end at 30 + 12.47 =
        // 42.47 and so cover columns 10 and 11, although the box itself is narrower than one cell.
        double x0 = Math.Max(Math.Floor((min.X + min.Y * k) / GridWidth) - OffsetXCount, 0);
        double x1 = Math.Min(Math.Floor((max.X + max.Y * k) / GridWidth) - OffsetXCount, GridCountX - 1);
        double z0 = Math.Max(Math.Floor((min.Z + min.Y * k) / GridHeight) - OffsetZCount, 0);
        double z1 = Math.Min(Math.Floor((max.Z + max.Y * k) / GridHeight) - OffsetZCount, GridCountZ - 1);
        if (!(x0 <= x1 && z0 <= z1)) return;
        for (int z = (int)z0; z <= (int)z1; z++)
            for (int x = (int)x0; x <= (int)x1; x++)
                action(fogNodes[x, z]);
    }

    protected override void OnDestroy()
    {
        // Another grid may have become Instance in the meantime; that one is left in place.
        if (ReferenceEquals(Instance, this)) Instance = null;
        if (zorvFog != null && IsAlive(zorvFog))
        {
            // Runs backwards because releasing a child may detach it and shift the ones behind it.
            for (int i = zorvFog.ChildCount - 1; i >= 0; i--)
                EngineObjectPool.Release(zorvFog.GetChild(i).SceneObject);
        }
        if (fogNodes != null)
        {
            for (int x = 0; x < fogNodes.GetLength(0); x++)
                for (int z = 0; z < fogNodes.GetLength(1); z++)
                    fogNodes[x, z] = null!;
            // From here on cell lookups return null and the walks over the grid return at once.
            fogNodes = null;
        }
    }

    public void RegisterCityNode(ZorvCityNode node)
    {
        if (cityNodes == null || node == null) return;
        // Add throws on a duplicate key, so each city on the grid needs its own CityID.
        cityNodes.Add(node.CityID, node);
    }

    private ZorvFogNode? Cell(int x, int z) =>
        fogNodes != null && x >= 0 && z >= 0 && x < GridCountX && z < GridCountZ ? fogNodes[x, z] : null;

    public ZorvFogNode? GetNodeAtPosition(float x, float y, float z)
    {
        // The range is tested on doubles before the cast, which also turns NaN away. With the
        // defaults, x = -361 gives -10 + 10 = column 0; y plays no part.
        double col = Math.Floor(x / GridWidth) - OffsetXCount;
        double row = Math.Floor(z / GridHeight) - OffsetZCount;
        if (!(col >= 0 && col < GridCountX && row >= 0 && row < GridCountZ)) return null;
        return Cell((int)col, (int)row);
    }

    /// <summary>
    /// Inverse of the position lookup: with the defaults, column 10 has its centre at x = (10.5 -
    /// 10) * 40 = 20.
    /// </summary>
    private (float x, float z) CellCentre(ZorvFogNode cell) =>
        ((cell.Idx + 0.5f + OffsetXCount) * GridWidth, (cell.Idy + 0.5f + OffsetZCount) * GridHeight);

    /// <summary>The cells a circle covers: centres within the radius, a centre on the circle included.</summary>
    private void ForEachCellInCircle(float posx, float posz, float radius, Action<ZorvFogNode> action)
    {
        if (fogNodes == null) return;
        // These bounds are only a generous frame; the distance test decides. For a radius of 30
        // around (20, 20) the frame spans columns 9 to 12, but only cell (10, 10) qualifies. With
        // radius 40 its four direct neighbours lie exactly on the circle and join it.
        int xMin = (int)Math.Max(Math.Floor((posx - radius) / GridWidth) - OffsetXCount, 0);
        int xMax = (int)Math.Min(Math.Ceiling((posx + radius) / GridWidth) - OffsetXCount, GridCountX - 1);
        int zMin = (int)Math.Max(Math.Floor((posz - radius) / GridHeight) - OffsetZCount, 0);
        int zMax = (int)Math.Min(Math.Ceiling((posz + radius) / GridHeight) - OffsetZCount, GridCountZ - 1);
        float r2 = radius * radius;
        for (int z = zMin; z <= zMax; z++)
            for (int x = xMin; x <= xMax; x++)
            {
                var cell = fogNodes[x, z];
                var (cx, cz) = CellCentre(cell);
                float dx = posx - cx, dz = posz - cz;
                if (r2 >= dx * dx + dz * dz) action(cell);
            }
    }

    public void AddCamp(uint id, float posx, float posz, float radius)
    {
        // Throws if the camp is already known; use MoveCamp for a camp that may exist. The
        // dictionary is created in Awake, so this must not run earlier.
        campData!.Add(id, (posx, posz, radius));
        ForEachCellInCircle(posx, posz, radius, cell =>
        {
            cell.camp ??= new List<uint>();
            if (!cell.camp.Contains(id)) cell.camp.Add(id);
            // The fog is not changed here but in the next UpdateDirtyNode, once all changes of
            // that interval are in.
            dirtyNode.Add(cell);
        });
    }

    public void MoveCamp(uint id, float posx, float posz, float radius)
    {
        // Does nothing for an unknown id, so moving also adds. A cell inside both the old and the
        // new circle loses and regains the camp before it is evaluated, so it does not fade.
        RemoveCamp(id);
        AddCamp(id, posx, posz, radius);
    }

    public void RemoveCamp(uint id)
    {
        if (campData == null || !campData.TryGetValue(id, out var c)) return;
        // Uses the stored circle, which finds the same cells that AddCamp marked.
        ForEachCellInCircle(c.x, c.z, c.radius, cell =>
        {
            cell.camp?.Remove(id);
            dirtyNode.Add(cell);
        });
        campData.Remove(id);
    }

    public void SetCastleFog(uint id, bool hasFog, bool animat)
    {
        if (cityNodes == null || !cityNodes.TryGetValue(id, out var city)) return;
        foreach (var p in city.cityPixel)
        {
            var cell = Cell(p.x, p.y);
            if (cell == null) continue;
            // A covered cell stays clear, but city.hasFog still records the wish, so
            // UpdateDirtyNode can bring the fog back when the cover goes.
            bool newFog = hasFog && !cell.IsCovered;
            // Cells already heading for this state are skipped, so repeating a call does not
            // restart a running fade.
            if (newFog == cell.HasFlag(Flag.HAS_FOG)) continue;
            cell.time = 0f;
            if (animat)
            {
                cell.curve = newFog ? FadeInFog : FadeOutFog;
                animatingNode.Remove(cell);
                animatingNode.Add(cell);
            }
            else
            {
                cell.curve = null;
                animatingNode.Remove(cell);
                // No curve will set the alpha in this case, so it is written directly. A cell
                // without a cloud needs nothing, as new clouds arrive opaque.
                SetCloudAlpha(cell, newFog ? 1f : 0f);
            }
            cell.AddFlag(Flag.CULLING_DIRTY);
            if (newFog) cell.AddFlag(Flag.HAS_FOG);
            else cell.RemoveFlag(Flag.HAS_FOG);
            // Must follow the flag change, because SetupIcon reads HAS_FOG to decide whether an
            // icon is shown.
            cell.cityNode?.SetupIcon();
        }
        city.hasFog = hasFog;
    }

    private static void SetCloudAlpha(ZorvFogNode cell, float alpha)
    {
        if (cell.cloudRenderer == null) return;
        // Alpha 0.5 becomes 127.5 and rounds to 128; the clamp catches curves that overshoot 0 or
        // 1, which the byte cast would not.
        var white = new Color(255, 255, 255, (byte)Math.Clamp(MathF.Round(alpha * 255f), 0f, 255f));
        cell.cloudRenderer.Color = white;
        if (cell.shadowRenderer != null && cell.shadowRenderer.SceneObject.ActiveSelf) cell.shadowRenderer.Color = white;
    }

    public void SetCastleBattling(uint id, bool battling)
    {
        if (cityNodes == null || !cityNodes.TryGetValue(id, out var city)) return;
        city.battling = battling;
        if (city.loaded) city.SetupIcon();
    }

    /// <summary>
    /// A cell lists the id of each city whose field is open on it, since fields may overlap;
    /// closing one leaves the others in force.
    /// </summary>
    public void SetBattleField(uint id, bool open)
    {
        if (cityNodes == null || !cityNodes.TryGetValue(id, out var city)) return;
        foreach (var p in city.battlePixel)
        {
            var cell = Cell(p.x, p.y);
            if (cell == null) continue;
            if (open)
            {
                cell.battleField ??= new List<uint>();
                if (!cell.battleField.Contains(id)) cell.battleField.Add(id);
            }
            else cell.battleField?.Remove(id);
            dirtyNode.Add(cell);
        }
    }

    /// <summary>
    /// Only flags change here. The quads follow in the next check step for cells in view, and for
    /// the rest when they come into view.
    /// </summary>
    public void SetCastleQuad(uint id, bool hasRedQuad, bool hasGreenQuad, bool hasBlueQuad)
    {
        if (cityNodes == null || !cityNodes.TryGetValue(id, out var city)) return;
        foreach (var p in city.cityPixel)
        {
            var cell = Cell(p.x, p.y);
            if (cell == null) continue;
            Set(cell, Flag.HAS_RED_QUAD, hasRedQuad);
            Set(cell, Flag.HAS_GREEN_QUAD, hasGreenQuad);
            Set(cell, Flag.HAS_BLUE_QUAD, hasBlueQuad);
        }
    }

    private static void Set(ZorvFogNode cell, Flag flag, bool on)
    {
        if (on) cell.AddFlag(flag);
        else cell.RemoveFlag(flag);
    }

    /// <summary>Re-evaluates the cells camps and battle fields touched; changes found here always fade.</summary>
    public void UpdateDirtyNode()
    {
        if (dirtyNode.Count == 0 || cityNodes == null) return;
        foreach (var cell in dirtyNode)
        {
            // A cell whose city has not registered, such as one with an unused id, keeps its
            // present fog state.
            if (!cityNodes.TryGetValue(cell.IdCity, out var city)) continue;
            bool newFog = city.hasFog && !cell.IsCovered;
            if (newFog == cell.HasFlag(Flag.HAS_FOG)) continue;
            cell.time = 0f;
            cell.curve = newFog ? FadeInFog : FadeOutFog;
            // Removing first keeps the cell in the list once when it reverses in the middle of a
            // fade.
            animatingNode.Remove(cell);
            animatingNode.Add(cell);
            Set(cell, Flag.HAS_FOG, newFog);
            cell.cityNode?.SetupIcon();
            cell.AddFlag(Flag.CULLING_DIRTY);
        }
        dirtyNode.Clear();
    }

    /// <summary>Advances the fades by the frame's scaled time step.</summary>
    public void UpdateAnimation()
    {
        float dt = Time.DeltaTime;
        for (int i = animatingNode.Count - 1; i >= 0; i--)
        {
            var cell = animatingNode[i];
            var curve = cell.curve;
            cell.time += dt;
            if (curve == null) continue;
            if (cell.cloudRenderer != null) SetCloudAlpha(cell, curve.Evaluate(cell.time));
            // The last key sets the length, so the default curves fade in one second. The alpha is
            // written before this test, so the frame that ends the fade still applies its value.
            float end = curve.Keys.Count > 0 ? curve.Keys[^1].Time : 0f;
            if (cell.time >= end)
            {
                cell.time = 0f;
                cell.curve = null;
                animatingNode.RemoveAt(i);
                // Objects over the cell are tested again now that the fade no longer keeps them
                // visible.
                cell.AddFlag(Flag.CULLING_DIRTY);
            }
        }
    }

    /// <summary>Replays what the scripts said before a grid started, and empties the caches.</summary>
    public void ExcuteCache()
    {
        // Camps and battle fields go first, so SetCastleFog finds the covered cells and does not
        // fog them only for the next step to fade them out again.
        foreach (var (id, c) in campPosCache) AddCamp(id, c.x, c.z, c.radius);
        campPosCache.Clear();
        foreach (var (id, open) in battleFeildCache) SetBattleField(id, open);
        battleFeildCache.Clear();
        // Applied without a fade, so the map opens in its current state.
        foreach (var (id, fog) in fogStateCache) SetCastleFog(id, fog, false);
        fogStateCache.Clear();
        foreach (var (id, b) in battleStateCache) SetCastleBattling(id, b);
        battleStateCache.Clear();
        // Bit 1 is red, bit 2 green and bit 4 blue: a value of 5 sets red and blue and clears
        // green.
        foreach (var (id, q) in quadStateCache) SetCastleQuad(id, (q & 1) != 0, (q & 2) != 0, (q & 4) != 0);
        quadStateCache.Clear();
    }
}
