using Zorv.Engine;
using Zorv.Platform;

namespace Scene;

/// <summary>
/// The battle fields' decoration sets by id, loaded and unloaded by the scripts; requests made before the
/// manager started wait in <see cref="loadedCache"/>.
/// </summary>
public sealed class BattleFieldChunkManager : Behaviour
{
    public static BattleFieldChunkManager? Instance;
    public static readonly HashSet<int> loadedCache = new();

    public Dictionary<int, BattleFieldChunkLoader>? index;

    protected override void Awake() => index ??= new Dictionary<int, BattleFieldChunkLoader>();

    protected override void Start()
    {
        Instance = this;
        ExcuteCache();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
        if (index == null) return;
        foreach (var loader in index.Values)
            if (IsAlive(loader)) loader.UnLoad();
    }

    /// <summary>Nothing before the map exists; a second loader under the same id is an error and is not registered.</summary>
    public void RegisterLoader(int id, BattleFieldChunkLoader loader)
    {
        if (index == null) return;
        if (!index.TryAdd(id, loader))
            EngineLog.LogError($"BattleFieldChunkManager: a chunk loader is already registered under {id}; '{loader.Name}' is not");
    }

    public void LoadBattleFieldChunk(int id)
    {
        if (index != null && index.TryGetValue(id, out var loader)) loader.Load();
    }

    public void UnloadBattleFieldChunk(int id)
    {
        if (index != null && index.TryGetValue(id, out var loader)) loader.UnLoad();
    }

    public void ExcuteCache()
    {
        foreach (int id in loadedCache.ToArray()) LoadBattleFieldChunk(id);
        loadedCache.Clear();
    }
}
