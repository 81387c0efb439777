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
    public static readonly Dictionary<uint, (float x, float z, float radius)> campPosCache = new();
    public static readonly Dictionary<uint, bool> fogStateCache = new();
    public static readonly Dictionary<uint, bool> battleStateCache = new();
    public static readonly Dictionary<uint, bool> battleFeildCache = new();
    public static readonly Dictionary<uint, ushort> quadStateCache = new();
    public static readonly float k = 0.6236096f;

    public int GridCountX = 120;
    public int GridCountZ = 120;
    public float GridWidth = 40;
    public float GridHeight = 40;
    public int OffsetXCount = -10;
    public int OffsetZCount = -10;
    public Curve FadeInFog = new(new Keyframe(0, 0), new Keyframe(1, 1));
    public Curve FadeOutFog = new(new Keyframe(0, 1), new Keyframe(1, 0));
    public uint[] ids = [];
    public Color quadRed = new(237, 97, 96, 255);
    public Color quadGreen = new(95, 255, 196, 255);
    public Color quadBlud = new(61, 183, 255, 255);

    public ZorvFogNode[,]? fogNodes;
    public List<ZorvFogNode> animatingNode = new();
    public List<ZorvFogNode> loadedFogNode = new();
    public Dictionary<uint, ZorvCityNode>? cityNodes;
    public Dictionary<uint, (float x, float z, float radius)>? campData;
    public HashSet<ZorvFogNode> dirtyNode = new();
    public Transform? zorvFog;
    private EngineTask? checkjob;
    private WaitSeconds? wait;

    protected override void ApplySceneValues(SceneValues values)
    {
        GridCountX = values.GetInt("GridCountX", GridCountX);
        GridCountZ = values.GetInt("GridCountZ", GridCountZ);
        GridWidth = values.GetFloat("GridWidth", GridWidth);
        GridHeight = values.GetFloat("GridHeight", GridHeight);
        OffsetXCount = values.GetInt("OffsetXCount", OffsetXCount);
        OffsetZCount = values.GetInt("OffsetZCount", OffsetZCount);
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

        int cells = GridCountX * GridCountZ;
        if (ids == null || ids.Length != cells)
            EngineLog.LogError($"ZorvFogManager: {ids?.Length ?? 0} city ids for {cells} cells; cells without an id belong to no city");
        fogNodes = new ZorvFogNode[GridCountX, GridCountZ];
        for (int z = 0; z < GridCountZ; z++)
            for (int x = 0; x < GridCountX; x++)
            {
                int at = x + z * GridCountX;
                fogNodes[x, z] = new ZorvFogNode { Idx = x, Idy = z, IdCity = ids != null && at < ids.Length ? ids[at] : 0 };
            }

        if (SceneObject.ActiveSelf != Enabled) SceneObject.SetActive(Enabled);
    }

    protected override void Start()
    {
        Instance = this;
        ExcuteCache();
        if (checkjob == null || !checkjob.IsRunning) checkjob = StartTask(Check());
    }

    protected override void OnEnable()
    {
        if (Instance == this && (checkjob == null || !checkjob.IsRunning)) checkjob = StartTask(Check());
    }

    protected override void OnDisable()
    {
        if (checkjob == null) return;
        checkjob.Stop();
        checkjob = null;
    }

    protected override void Update() => UpdateAnimation();

    /// <summary>The check loop: re-evaluates the changed cells every 0.1 s of scaled time.</summary>
    public IEnumerator Check()
    {
        while (true)
        {
            UpdateDirtyNode();
            yield return wait;
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
        if (zorvFog != null && IsAlive(zorvFog))
        {
            for (int i = zorvFog.ChildCount - 1; i >= 0; i--)
                EngineObjectPool.Release(zorvFog.GetChild(i).SceneObject);
        }
        if (fogNodes != null)
        {
            for (int x = 0; x < fogNodes.GetLength(0); x++)
                for (int z = 0; z < fogNodes.GetLength(1); z++)
                    fogNodes[x, z] = null!;
            fogNodes = null;
        }
    }

    public void RegisterCityNode(ZorvCityNode node)
    {
        if (cityNodes == null || node == null) return;
        cityNodes.Add(node.CityID, node);
    }

    private ZorvFogNode? Cell(int x, int z) =>
        fogNodes != null && x >= 0 && z >= 0 && x < GridCountX && z < GridCountZ ? fogNodes[x, z] : null;

    public ZorvFogNode? GetNodeAtPosition(float x, float y, float z)
    {
        double col = Math.Floor(x / GridWidth) - OffsetXCount;
        double row = Math.Floor(z / GridHeight) - OffsetZCount;
        if (!(col >= 0 && col < GridCountX && row >= 0 && row < GridCountZ)) return null;
        return Cell((int)col, (int)row);
    }

    private (float x, float z) CellCentre(ZorvFogNode cell) =>
        ((cell.Idx + 0.5f + OffsetXCount) * GridWidth, (cell.Idy + 0.5f + OffsetZCount) * GridHeight);

    /// <summary>The cells a circle covers: centres within the radius, a centre on the circle included.</summary>
    private void ForEachCellInCircle(float posx, float posz, float radius, Action<ZorvFogNode> action)
    {
        if (fogNodes == null) return;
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
        campData!.Add(id, (posx, posz, radius));
        ForEachCellInCircle(posx, posz, radius, cell =>
        {
            cell.camp ??= new List<uint>();
            if (!cell.camp.Contains(id)) cell.camp.Add(id);
            dirtyNode.Add(cell);
        });
    }

    public void MoveCamp(uint id, float posx, float posz, float radius)
    {
        RemoveCamp(id);
        AddCamp(id, posx, posz, radius);
    }

    public void RemoveCamp(uint id)
    {
        if (campData == null || !campData.TryGetValue(id, out var c)) return;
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
            bool newFog = hasFog && !cell.IsCovered;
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
                SetCloudAlpha(cell, newFog ? 1f : 0f);
            }
            cell.AddFlag(Flag.CULLING_DIRTY);
            if (newFog) cell.AddFlag(Flag.HAS_FOG);
            else cell.RemoveFlag(Flag.HAS_FOG);
            cell.cityNode?.SetupIcon();
        }
        city.hasFog = hasFog;
    }

    private static void SetCloudAlpha(ZorvFogNode cell, float alpha)
    {
        if (cell.cloudRenderer == null) return;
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
            if (!cityNodes.TryGetValue(cell.IdCity, out var city)) continue;
            bool newFog = city.hasFog && !cell.IsCovered;
            if (newFog == cell.HasFlag(Flag.HAS_FOG)) continue;
            cell.time = 0f;
            cell.curve = newFog ? FadeInFog : FadeOutFog;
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
            float end = curve.Keys.Count > 0 ? curve.Keys[^1].Time : 0f;
            if (cell.time >= end)
            {
                cell.time = 0f;
                cell.curve = null;
                animatingNode.RemoveAt(i);
                cell.AddFlag(Flag.CULLING_DIRTY);
            }
        }
    }

    /// <summary>Replays what the scripts said before a grid started, and empties the caches.</summary>
    public void ExcuteCache()
    {
        foreach (var (id, c) in campPosCache) AddCamp(id, c.x, c.z, c.radius);
        campPosCache.Clear();
        foreach (var (id, open) in battleFeildCache) SetBattleField(id, open);
        battleFeildCache.Clear();
        foreach (var (id, fog) in fogStateCache) SetCastleFog(id, fog, false);
        fogStateCache.Clear();
        foreach (var (id, b) in battleStateCache) SetCastleBattling(id, b);
        battleStateCache.Clear();
        foreach (var (id, q) in quadStateCache) SetCastleQuad(id, (q & 1) != 0, (q & 2) != 0, (q & 4) != 0);
        quadStateCache.Clear();
    }
}
