using System.Collections;
using System.Numerics;
using Zorv.AssetBundles;
using Zorv.Common;
using Zorv.Base;
using Zorv.Engine;
using Zorv.Platform;

namespace Scene;

/// <summary>
/// Streams the world map's ground chunks around the main camera: in a cycle of three frames it checks the
/// view, starts loading at most one chunk (only when every loaded chunk is complete) and unloads at most
/// one. Keeps the loading progress for the loading screen, moves the camera to the scripts' start position
/// and swaps the terrain's splat textures for the scripts' replacements. Scene values: "LoadingRange",
/// "DeloadingRange", "ChunkSizeX", "ChunkSizeZ", "ChunkCountX", "ChunkCountZ", "terrainPath", "waterPath".
/// </summary>
public sealed class SceneChunkManager : Behaviour
{
    public static SceneChunkManager? Instance;
    public static Vector3 startPos;
    public static Dictionary<string, string>? replaceTexture;

    public Dictionary<int[], SceneChunkLoader> index = null!;
    public float LoadingRange = 0.1f;
    public float DeloadingRange = 0.2f;
    public float ChunkSizeX = 125;
    public float ChunkSizeZ = 125;
    public int ChunkCountX = 16;
    public int ChunkCountZ = 16;
    public List<SceneChunkLoader> chunkToLoad = null!;
    public List<SceneChunkLoader> chunkLoaded = null!;
    public List<SceneChunkLoader> chunkToUnload = null!;
    public string terrainPath = "";
    public string waterPath = "";
    public bool textureSwitched;

    protected override void ApplySceneValues(SceneValues values)
    {
        LoadingRange = values.GetFloat("LoadingRange", LoadingRange);
        DeloadingRange = values.GetFloat("DeloadingRange", DeloadingRange);
        ChunkSizeX = values.GetFloat("ChunkSizeX", ChunkSizeX);
        ChunkSizeZ = values.GetFloat("ChunkSizeZ", ChunkSizeZ);
        ChunkCountX = values.GetInt("ChunkCountX", ChunkCountX);
        ChunkCountZ = values.GetInt("ChunkCountZ", ChunkCountZ);
        if (!(ChunkSizeX > 0) || !(ChunkSizeZ > 0) || float.IsInfinity(ChunkSizeX) || float.IsInfinity(ChunkSizeZ))
            throw new SceneDataException("SceneChunkManager: \"ChunkSizeX\" and \"ChunkSizeZ\" are positive numbers");
        if (ChunkCountX < 0 || ChunkCountZ < 0) throw new SceneDataException("SceneChunkManager: \"ChunkCountX\" and \"ChunkCountZ\" are 0 or more");
        terrainPath = values.GetString("terrainPath", terrainPath) ?? "";
        waterPath = values.GetString("waterPath", waterPath) ?? "";
    }

    protected override void Awake()
    {
        Instance = this;
        index = new Dictionary<int[], SceneChunkLoader>(new IntArrayComparer());
        chunkToLoad = new();
        chunkLoaded = new();
        chunkToUnload = new();
        MoveCameraToStartPos();
        StartTask(Schedule());
    }

    protected override void OnDestroy()
    {
        if (index != null)
            foreach (var loader in index.Values)
                if (IsAlive(loader)) loader.UnLoad();
        EngineObjectPool.Clear(false);
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>Registers a loader under its (x, z); a second loader under the same key is an error and is not registered.</summary>
    public void RegisterLoader(int[] id, SceneChunkLoader loader)
    {
        var key = (int[])id.Clone();
        if (!index.TryAdd(key, loader))
        {
            EngineLog.LogError($"SceneChunkManager: a chunk loader is already registered at [{id[0]}, {id[1]}]; '{loader.Name}' is not");
            return;
        }
        m_registered = index.Count == 1 ? new RectInt(key[0], key[1], key[0], key[1])
            : new RectInt(Math.Min(m_registered.minX, key[0]), Math.Min(m_registered.minZ, key[1]),
                          Math.Max(m_registered.maxX, key[0]), Math.Max(m_registered.maxZ, key[1]));
    }

    // The indices that have loaders: a wide view walks only these.
    private RectInt m_registered = RectInt.Empty;

    public static void RegisterReplaceTexture(string src, string dst)
    {
        replaceTexture ??= new Dictionary<string, string>(StringComparer.Ordinal);
        replaceTexture[src] = dst;
    }

    public static string? GetReplaceTexture(string tex) =>
        replaceTexture != null && replaceTexture.TryGetValue(tex, out var r) ? r : null;

    public bool IsTextureSwitched() => textureSwitched;

    public void SwitchTexture()
    {
        textureSwitched = true;
        foreach (var loader in chunkLoaded) loader.SwitchTexture();
    }

    public void RestoreTexture()
    {
        textureSwitched = false;
        foreach (var loader in chunkLoaded) loader.RestoreTexture();
    }

    public float GetLoadingProgress()
    {
        int n = chunkToLoad.Count + chunkLoaded.Count;
        if (n == 0) return 0;
        float sum = 0.2f * chunkLoaded.Count / n;
        foreach (var loader in chunkLoaded) sum += 0.8f / n * loader.GetLoadingProgress();
        return sum * 100 + 1;
    }

    /// <summary>The chunk indices the main camera sees with a margin of delta viewport units: x = minX, y = minZ, width = maxX, height = maxZ.</summary>
    public RectInt GetRect(float delta)
    {
        var camera = Zorv.Engine.Camera.Main;
        if (camera == null) return RectInt.Empty;
        var p00 = Ground(camera.ViewportPointToRay(new Vector2(-delta, -delta)));
        var p01 = Ground(camera.ViewportPointToRay(new Vector2(-delta, 1 + delta)));
        var p10 = Ground(camera.ViewportPointToRay(new Vector2(1 + delta, -delta)));
        var p11 = Ground(camera.ViewportPointToRay(new Vector2(1 + delta, 1 + delta)));
        double minX = Math.Floor(p00.X / ChunkSizeX), maxX = Math.Floor(p11.X / ChunkSizeX);
        double minZ = Math.Floor(p10.Z / ChunkSizeZ), maxZ = Math.Floor(p01.Z / ChunkSizeZ);
        // A camera looking along the ground never meets it; far views are clamped to what an int holds.
        if (!(minX <= maxX && minZ <= maxZ)) return RectInt.Empty;
        return new RectInt(Clamp(minX), Clamp(minZ), Clamp(maxX), Clamp(maxZ));
    }

    private static int Clamp(double v) => (int)Math.Clamp(v, -1_000_000, 1_000_000);

    /// <summary>Where the ray meets the ground y = 0.</summary>
    public static Vector3 Ground(Ray ray) => ray.Origin - ray.Direction * (ray.Origin.Y / ray.Direction.Y);

    private static bool Outside(int[] i, RectInt r) => i[0] < r.minX || i[0] > r.maxX || i[1] < r.minZ || i[1] > r.maxZ;

    public void DoCheck(int[] tempKey)
    {
        var load = GetRect(LoadingRange);
        var unload = GetRect(DeloadingRange);
        if (!load.IsEmpty)
        {
            // Only registered cells can load: a zoomed-out view walks no more than the registered cells.
            int x0 = Math.Max(load.minX, m_registered.minX), x1 = Math.Min(load.maxX, m_registered.maxX);
            int z0 = Math.Max(load.minZ, m_registered.minZ), z1 = Math.Min(load.maxZ, m_registered.maxZ);
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++)
                {
                    tempKey[0] = x;
                    tempKey[1] = z;
                    if (!index.TryGetValue(tempKey, out var loader)) continue;
                    if (!loader.loaded && !chunkToLoad.Contains(loader)) chunkToLoad.Add(loader);
                    // A loaded chunk that comes back before its unload stays loaded and counted.
                    if (chunkToUnload.Remove(loader) && loader.loaded && !chunkLoaded.Contains(loader)) chunkLoaded.Add(loader);
                }
        }
        for (int i = chunkToLoad.Count - 1; i >= 0; i--)
        {
            var loader = chunkToLoad[i];
            if (!Outside(loader.index, unload)) continue;
            chunkToLoad.RemoveAt(i);
            if (loader.loaded) chunkToUnload.Add(loader);
        }
        for (int i = chunkLoaded.Count - 1; i >= 0; i--)
        {
            var loader = chunkLoaded[i];
            if (!Outside(loader.index, unload)) continue;
            chunkLoaded.RemoveAt(i);
            if (loader.loaded) chunkToUnload.Add(loader);
        }
    }

    public void DoLoading()
    {
        foreach (var loader in chunkLoaded)
            if (loader.GetLoadingProgress() < 1) return;
        if (chunkToLoad.Count == 0) return;
        var next = chunkToLoad[0];
        chunkToLoad.RemoveAt(0);
        next.LoadTerrain();
        next.LoadWater();
        next.Load();
        chunkLoaded.Add(next);
    }

    public void DoUnloading()
    {
        if (chunkToUnload.Count == 0) return;
        var next = chunkToUnload[0];
        chunkToUnload.RemoveAt(0);
        next.RestoreTexture();
        next.UnLoad();
    }

    public static void MoveCameraToStartPos()
    {
        if (startPos == Vector3.Zero) return;
        var camera = Zorv.Engine.Camera.Main;
        if (camera != null)
        {
            var g = Ground(camera.ViewportPointToRay(new Vector2(0.5f, 0.5f)));
            if (float.IsFinite(g.X) && float.IsFinite(g.Z))
                camera.Transform.Position += startPos - new Vector3(g.X, 0, g.Z);
        }
        startPos = Vector3.Zero;
    }

    public IEnumerator Schedule()
    {
        yield return null;
        var tempKey = new int[2];
        while (true)
        {
            DoCheck(tempKey);
            yield return null;
            DoLoading();
            yield return null;
            DoUnloading();
            yield return null;
        }
    }

    /// <summary>A range of chunk indices, both ends included.</summary>
    public readonly record struct RectInt(int minX, int minZ, int maxX, int maxZ)
    {
        public static readonly RectInt Empty = new(0, 0, -1, -1);
        public bool IsEmpty => minX > maxX || minZ > maxZ;
    }
}
