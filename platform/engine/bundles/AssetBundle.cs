using Zorv.Platform;

namespace Zorv.Engine;

/// <summary>
/// A loaded bundle of named assets and scenes. Loading reads and checks the whole file off the
/// main thread; assets are made from it on request, once each, on the engine's thread.
/// </summary>
public sealed class AssetBundle : EngineObject
{
    private readonly BundleContent m_content;
    private readonly Dictionary<string, BundleEntry> m_assets = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, BundleEntry> m_scenes = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, EngineObject> m_loaded = new(StringComparer.OrdinalIgnoreCase);
    private readonly Engine m_engine;

    private AssetBundle(Engine engine, BundleContent content)
        : base(BundleFormat.FullName(content.Header.Name, content.Header.Variant))
    {
        m_engine = engine;
        m_content = content;
        foreach (var a in content.Header.Assets) m_assets[a.Name] = a;
        foreach (var s in content.Header.Scenes) m_scenes[s.Name] = s;
    }

    /// <summary>The name without variant.</summary>
    public string BaseName => m_content.Header.Name;
    public string? Variant => m_content.Header.Variant;
    public IReadOnlyList<string> Dependencies => m_content.Header.Dependencies;

    /// <summary>Whether the bundle is still loaded.</summary>
    public bool IsLoaded => !IsDestroyed;

    public string[] GetAllAssetNames() => m_content.Header.Assets.Select(a => a.Name).ToArray();

    /// <summary>The scenes as paths "scenes/name.scene"; the scene name is the file name without extension.</summary>
    public string[] GetAllScenePaths() => m_content.Header.Scenes.Select(s => "scenes/" + s.Name + ".scene").ToArray();

    public bool Contains(string assetName) => m_assets.ContainsKey(assetName);
    public bool ContainsScene(string sceneName) => m_scenes.ContainsKey(sceneName);

    // ---- loading bundles

    /// <summary>Reads a bundle file on a worker; the request is done in a later frame.</summary>
    public static BundleLoadRequest LoadFromFileAsync(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var engine = Engine.Current;
        var r = new BundleLoadRequest(Task.Run(() => BundleReader.ReadFile(path)), path);
        engine.AddRequest(r);
        return r;
    }

    /// <summary>Reads a bundle held in memory on a worker; the bytes are not kept.</summary>
    public static BundleLoadRequest LoadFromMemoryAsync(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var engine = Engine.Current;
        var r = new BundleLoadRequest(Task.Run(() => BundleReader.Read(data, "(memory)")), "(memory)");
        engine.AddRequest(r);
        return r;
    }

    /// <summary>Reads a bundle file now; throws <see cref="BundleException"/> when it cannot be used.</summary>
    public static AssetBundle LoadFromFile(string path) => Register(Engine.Current, BundleReader.ReadFile(path));

    public static AssetBundle LoadFromMemory(byte[] data) => Register(Engine.Current, BundleReader.Read(data, "(memory)"));

    internal static AssetBundle Register(Engine engine, BundleContent content)
    {
        var bundle = new AssetBundle(engine, content);
        engine.Bundles.Add(bundle);
        return bundle;
    }

    // ---- loading assets

    /// <summary>The first dependency that is not loaded, or none.</summary>
    public string? MissingDependency()
    {
        foreach (var d in Dependencies)
            if (!m_engine.Bundles.IsSatisfied(d)) return d;
        return null;
    }

    private void CheckUsable()
    {
        if (IsDestroyed) throw new BundleException($"bundle '{Name}' has been unloaded");
        var missing = MissingDependency();
        if (missing != null) throw new BundleException($"bundle '{Name}' depends on bundle '{missing}', which is not loaded");
    }

    /// <summary>
    /// The asset named <paramref name="name"/> (of <paramref name="type"/> when given), or none
    /// when the bundle has no such asset. Throws <see cref="BundleException"/> when a dependency is
    /// missing or the asset's data is bad.
    /// </summary>
    public EngineObject? LoadAsset(string name, Type? type = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        CheckUsable();
        if (!m_assets.TryGetValue(name, out var entry)) return null;
        var asset = Decode(entry);
        return type == null || type.IsInstanceOfType(asset) ? asset : null;
    }

    public T? LoadAsset<T>(string name) where T : EngineObject => LoadAsset(name, typeof(T)) as T;

    /// <summary>Every asset (of <paramref name="type"/> when given), in bundle order.</summary>
    public EngineObject[] LoadAllAssets(Type? type = null)
    {
        CheckUsable();
        var list = new List<EngineObject>();
        foreach (var entry in m_content.Header.Assets)
        {
            var asset = Decode(entry);
            if (type == null || type.IsInstanceOfType(asset)) list.Add(asset);
        }
        return list.ToArray();
    }

    public AssetLoadRequest LoadAssetAsync(string name, Type? type = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        var r = new AssetLoadRequest(this, name, type, all: false);
        m_engine.AddRequest(r);
        return r;
    }

    public AssetLoadRequest LoadAllAssetsAsync(Type? type = null)
    {
        var r = new AssetLoadRequest(this, null, type, all: true);
        m_engine.AddRequest(r);
        return r;
    }

    private EngineObject Decode(BundleEntry entry)
    {
        if (m_loaded.TryGetValue(entry.Name, out var known) && !known.IsDestroyed) return known;
        EngineObject asset;
        try { asset = AssetDecoders.Decode(entry.Kind, entry.Name, m_content.Entries[entry.Entry], this); }
        catch (SceneDataException e) { throw new BundleException($"bundle '{Name}': asset '{entry.Name}' is not valid: {e.Message}", e); }
        m_loaded[entry.Name] = asset;
        return asset;
    }

    /// <summary>The scene data of a scene of this bundle; reads only the bundle's own fixed contents, so it is safe off the main thread.</summary>
    internal SceneData ReadScene(string sceneName)
    {
        if (!m_scenes.TryGetValue(sceneName, out var entry)) throw new SceneDataException($"bundle '{Name}' has no scene '{sceneName}'");
        return SceneData.Parse(m_content.Entries[entry.Entry], Name + "/" + sceneName);
    }

    internal string? FirstSceneName => m_content.Header.Scenes.Count > 0 ? m_content.Header.Scenes[0].Name : null;

    /// <summary>Unloads the bundle; with <paramref name="unloadAllLoadedObjects"/> the assets made from it are destroyed too.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (IsDestroyed) return;
        if (unloadAllLoadedObjects)
            foreach (var asset in m_loaded.Values) DestroyNow(asset);
        m_loaded.Clear();
        m_engine.Bundles.Remove(this);
        MarkDestroyed();
        EngineLog.Log($"bundle '{Name}' unloaded");
    }

    internal override void DestroySelf() => Unload(true);

    internal override EngineObject CloneObject(Transform? parent, bool keepWorldPlacement) =>
        throw new InvalidOperationException("a bundle cannot be copied");
}
