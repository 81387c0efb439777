using Zorv.Engine;
using Zorv.Platform;

namespace Zorv.AssetBundles;

/// <summary>
/// Loads bundles with their manifest dependencies, counts references, picks variants, routes
/// encrypted bundles through the decrypt worker, advances pending loads once per frame within a
/// time budget, and unloads a bundle when its last reference goes. Main thread only; the state
/// is process-wide, except the list of entries finished in the current pass.
/// </summary>
public sealed class AssetBundleManager : Behaviour
{
    public const string ManifestAssetName = "AssetBundleManifest";
    public const string EncryptedSuffix = ".zip";

    private static string m_BaseDownloadingURL = "";
    private static string m_BaseDownloadingPath = "";
    private static string m_BaseInternalPath = "";
    private static string[] m_Variants = [];
    private static AssetBundleManifest? m_AssetBundleManifest;
    private static readonly Dictionary<string, LoadedAssetBundle> m_LoadedAssetBundles = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, string> m_DownloadingErrors = new(StringComparer.Ordinal);
    private static readonly List<AssetBundleLoadOperation> m_InProgressOperations = new();
    private static readonly Dictionary<string, string[]> m_Dependencies = new(StringComparer.Ordinal);
    private static readonly List<string> sAssetEncrptSets = ["luascript", "configs", "art/characters"];
    private static readonly LinkedList<LoadedAssetBundle> m_BundleToLoading = new();
    private static int m_nCheckOpSize;
    private static EncryptResourceWorker? m_EncryptResourceWorker;

    private readonly List<LoadedAssetBundle> m_BundleToRemove = new();

    /// <summary>Seconds of real time the per-frame pass may spend on pending bundles.</summary>
    public static float loadTimeThreshold { get; set; } = 0.01f;

    /// <summary>The persistent bundle folder as a "file://" URL; setting it sets the path too.</summary>
    public static string BaseDownloadingURL
    {
        get => m_BaseDownloadingURL;
        set
        {
            m_BaseDownloadingURL = value ?? "";
            m_BaseDownloadingPath = m_BaseDownloadingURL.Replace("file://", "");
        }
    }

    public static string BaseInternalPath
    {
        get => m_BaseInternalPath;
        set => m_BaseInternalPath = value ?? "";
    }

    /// <summary>Active variant names, most preferred first.</summary>
    public static string[] Variants
    {
        get => m_Variants;
        set => m_Variants = value ?? [];
    }

    public static AssetBundleManifest? AssetBundleManifestObject
    {
        set => m_AssetBundleManifest = value;
    }

    /// <summary>Bundles loaded or in flight.</summary>
    public static int Count => m_LoadedAssetBundles.Count;

    /// <summary>The decrypt worker while the manager lives.</summary>
    public static EncryptResourceWorker? Worker => m_EncryptResourceWorker;

    /// <summary>The reference count of a bundle entry, 0 when there is none.</summary>
    public static int GetReferenceCount(string assetBundleName) =>
        m_LoadedAssetBundles.TryGetValue(assetBundleName, out var e) ? e.m_ReferencedCount : 0;

    /// <summary>The recorded load error of a bundle, or none.</summary>
    public static string? GetDownloadingError(string assetBundleName) => m_DownloadingErrors.GetValueOrDefault(assetBundleName);

    public static int InProgressCount => m_InProgressOperations.Count;

    // ---- names

    /// <summary>Whether a bundle name from outside (scripts, callers) stays inside the bundle folders.</summary>
    public static bool IsAcceptableBundleName(string? name) => BundleFormat.IsValidBundleName(name);

    /// <summary>Asset and scene names: empty (the first one), or a relative name that stays inside its bundle.</summary>
    public static bool IsAcceptableAssetName(string? name) => string.IsNullOrEmpty(name) || BundleFormat.IsSafeEntryName(name);

    private static string RefusedBundle(string? name) => $"refused bundle name '{name}': it would leave the bundle folders";

    private static string RefusedAsset(string? bundle, string? name) => $"refused asset name '{name}' of bundle '{bundle}': it would leave the bundle";

    public static void SetEncryptSets()
    {
        sAssetEncrptSets.Clear();
        sAssetEncrptSets.Add("luascript");
        sAssetEncrptSets.Add("configs");
        sAssetEncrptSets.Add("art/characters");
    }

    /// <summary>Whether a bundle is stored encrypted: its name starts with one of the encrypted prefixes.</summary>
    public static bool IsEncryptType(string fileName)
    {
        foreach (var prefix in sAssetEncrptSets)
            if (fileName.StartsWith(prefix, StringComparison.Ordinal)) return true;
        return false;
    }

    public static string GetEncryPath(string path, bool isManifest, string fileName) =>
        !isManifest && IsEncryptType(fileName) ? path + EncryptedSuffix : path;

    // ---- initialisation

    /// <summary>Makes the manager's object and the decrypt worker, and starts loading the manifest bundle.</summary>
    public static AssetBundleLoadManifestOperation Initialize(string manifestAssetBundleName)
    {
        var go = new SceneObject("AssetBundleManager");
        go.AddComponent<AssetBundleManager>();
        SceneManager.KeepAcrossLoads(go);
        SetEncryptSets();
        m_EncryptResourceWorker?.Close();
        var settings = Zorv.Engine.Engine.Current.Settings;
        m_EncryptResourceWorker = new EncryptResourceWorker(settings.StreamingAssetsPath, AppContext.BaseDirectory);
        if (!IsAcceptableBundleName(manifestAssetBundleName))
        {
            string error = RefusedBundle(manifestAssetBundleName);
            EngineLog.LogError(error);
            return AssetBundleLoadAssetOperationFull.Failed(new AssetBundleLoadManifestOperation(manifestAssetBundleName ?? "", ManifestAssetName, typeof(AssetBundleManifest)), error);
        }
        LoadAssetBundle(manifestAssetBundleName, true);
        var operation = new AssetBundleLoadManifestOperation(manifestAssetBundleName, ManifestAssetName, typeof(AssetBundleManifest));
        m_InProgressOperations.Add(operation);
        return operation;
    }

    protected override void OnDestroy()
    {
        m_EncryptResourceWorker?.Close();
        m_EncryptResourceWorker = null;
    }

    // ---- loading

    public static AssetBundleLoadAssetOperation LoadAssetAsync(string assetBundleName, string assetName, Type? type)
    {
        if (!IsAcceptableBundleName(assetBundleName)) return FailedAsset(assetBundleName, assetName, type, RefusedBundle(assetBundleName));
        if (!IsAcceptableAssetName(assetName)) return FailedAsset(assetBundleName, assetName, type, RefusedAsset(assetBundleName, assetName));
        assetBundleName = RemapVariantName(assetBundleName);
        LoadAssetBundle(assetBundleName, false);
        var operation = new AssetBundleLoadAssetOperationFull(assetBundleName, assetName ?? "", type);
        m_InProgressOperations.Add(operation);
        return operation;
    }

    private static AssetBundleLoadAssetOperationFull FailedAsset(string bundle, string asset, Type? type, string error)
    {
        EngineLog.LogError(error);
        return AssetBundleLoadAssetOperationFull.Failed(new AssetBundleLoadAssetOperationFull(bundle ?? "", asset ?? "", type), error);
    }

    public static AssetBundleLoadOperation LoadLevelAsync(string assetBundleName, string levelName, bool isAdditive)
    {
        string? refused = !IsAcceptableBundleName(assetBundleName) ? RefusedBundle(assetBundleName)
            : !IsAcceptableAssetName(levelName) ? RefusedAsset(assetBundleName, levelName) : null;
        if (refused != null)
        {
            EngineLog.LogError(refused);
            return AssetBundleLoadLevelOperation.Failed(assetBundleName ?? "", levelName ?? "", refused);
        }
        assetBundleName = RemapVariantName(assetBundleName);
        LoadAssetBundle(assetBundleName, false);
        var operation = new AssetBundleLoadLevelOperation(assetBundleName, levelName ?? "", isAdditive);
        m_InProgressOperations.Add(operation);
        return operation;
    }

    public static AssetBundleLoadAllAssetsOperation LoadAssetBundleLoadAllAssetsAsync(string assetBundleName)
    {
        if (!IsAcceptableBundleName(assetBundleName))
        {
            string error = RefusedBundle(assetBundleName);
            EngineLog.LogError(error);
            return AssetBundleLoadAllAssetsOperationFull.Failed(assetBundleName ?? "", error);
        }
        assetBundleName = RemapVariantName(assetBundleName);
        LoadAssetBundle(assetBundleName, false);
        var operation = new AssetBundleLoadAllAssetsOperationFull(assetBundleName);
        m_InProgressOperations.Add(operation);
        return operation;
    }

    /// <summary>Loads a bundle (one more reference when it is known) and, unless it is the manifest, its dependencies.</summary>
    public static void LoadAssetBundle(string assetBundleName, bool isLoadingAssetBundleManifest)
    {
        if (!isLoadingAssetBundleManifest) assetBundleName = RemapVariantName(assetBundleName);
        LoadAssetBundleInternal(assetBundleName, isLoadingAssetBundleManifest);
        if (!isLoadingAssetBundleManifest) LoadDependencies(assetBundleName);
    }

    /// <summary>Counts one more reference, or starts the load; true when the bundle was already there and loaded.</summary>
    public static bool LoadAssetBundleInternal(string assetBundleName, bool isLoadingAssetBundleManifest)
    {
        if (string.IsNullOrEmpty(assetBundleName)) return false;
        if (m_LoadedAssetBundles.TryGetValue(assetBundleName, out var known))
        {
            known.m_ReferencedCount++;
            return known.m_AssetBundle != null;
        }
        if (!IsAcceptableBundleName(assetBundleName))
        {
            EngineLog.LogError(RefusedBundle(assetBundleName));
            return false;
        }

        LoadedAssetBundle entry;
        string path = GetEncryPath(m_BaseDownloadingPath + assetBundleName, isLoadingAssetBundleManifest, assetBundleName);
        if (!File.Exists(path)) path = GetEncryPath(m_BaseInternalPath + assetBundleName, isLoadingAssetBundleManifest, assetBundleName);
        if (!isLoadingAssetBundleManifest && IsEncryptType(assetBundleName))
        {
            var request = new EncryptResourceLoader(assetBundleName, path);
            if (m_EncryptResourceWorker != null) m_EncryptResourceWorker.RequestLoad(request);
            else request.error = "no decrypt worker: the bundle manager is not initialised";
            entry = new LoadedAssetBundle(assetBundleName, request, isLoadingAssetBundleManifest);
        }
        else
        {
            entry = new LoadedAssetBundle(assetBundleName, AssetBundle.LoadFromFileAsync(path), isLoadingAssetBundleManifest);
        }
        m_LoadedAssetBundles.Add(assetBundleName, entry);
        m_BundleToLoading.AddFirst(entry);
        return false;
    }

    /// <summary>Loads every dependency (direct and indirect) of a bundle once more.</summary>
    public static void LoadDependencies(string assetBundleName)
    {
        if (m_AssetBundleManifest == null)
        {
            EngineLog.LogError("Please initialize AssetBundleManifest by calling AssetBundleManager.Initialize()");
            return;
        }
        var dependencies = m_AssetBundleManifest.GetAllDependencies(assetBundleName);
        if (dependencies.Length == 0) return;
        for (int i = 0; i < dependencies.Length; i++) dependencies[i] = RemapVariantName(dependencies[i]);
        m_Dependencies.TryAdd(assetBundleName, dependencies);
        foreach (var d in dependencies) LoadAssetBundleInternal(d, false);
    }

    /// <summary>The variant of the name's bundle that comes first in <see cref="Variants"/>; the name itself when none does.</summary>
    public static string RemapVariantName(string assetBundleName)
    {
        var bundlesWithVariant = m_AssetBundleManifest?.GetAllAssetBundlesWithVariant() ?? [];
        if (Array.IndexOf(bundlesWithVariant, assetBundleName) < 0) return assetBundleName;
        string baseName = assetBundleName.Split('.')[0];
        int bestFit = int.MaxValue;
        int bestFitIndex = -1;
        for (int i = 0; i < bundlesWithVariant.Length; i++)
        {
            var parts = bundlesWithVariant[i].Split('.');
            if (!string.Equals(parts[0], baseName, StringComparison.Ordinal) || parts.Length < 2) continue;
            int found = Array.IndexOf(m_Variants, parts[1]);
            if (found != -1 && found < bestFit)
            {
                bestFit = found;
                bestFitIndex = i;
            }
        }
        return bestFitIndex != -1 ? bundlesWithVariant[bestFitIndex] : assetBundleName;
    }

    /// <summary>
    /// The entry of a loaded bundle whose dependencies are loaded too; none while anything is
    /// pending or after a failure of the bundle (error filled). A failed dependency gives the
    /// entry with the dependency's error.
    /// </summary>
    public static LoadedAssetBundle? GetLoadedAssetBundle(string assetBundleName, out string? error)
    {
        if (m_DownloadingErrors.TryGetValue(assetBundleName, out error)) return null;
        if (!m_LoadedAssetBundles.TryGetValue(assetBundleName, out var bundle) || bundle.m_AssetBundle == null) return null;
        if (!m_Dependencies.TryGetValue(assetBundleName, out var dependencies)) return bundle;
        foreach (var d in dependencies)
        {
            if (m_DownloadingErrors.TryGetValue(d, out error)) return bundle;
            if (string.IsNullOrEmpty(d)) continue;
            if (!m_LoadedAssetBundles.TryGetValue(d, out var dependency) || dependency.m_AssetBundle == null) return null;
        }
        return bundle;
    }

    // ---- unloading

    /// <summary>Drops one reference of the bundle and of each of its dependencies; at 0 the bundle is unloaded with its objects.</summary>
    public static void UnloadAssetBundle(string assetBundleName, bool unloadAllLoadedObjects)
    {
        if (string.IsNullOrEmpty(assetBundleName)) return;
        // Loads remap the name, so the unload of the same name must reach the same entry.
        assetBundleName = RemapVariantName(assetBundleName);
        m_Dependencies.TryGetValue(assetBundleName, out var dependencies);
        UnloadAssetBundleInternal(assetBundleName, unloadAllLoadedObjects);
        if (dependencies != null) UnloadDependencies(dependencies, unloadAllLoadedObjects);
    }

    public static void UnloadDependencies(string[] dependencies, bool unloadAllLoadedObjects)
    {
        foreach (var d in dependencies) UnloadAssetBundleInternal(d, unloadAllLoadedObjects);
    }

    public static void UnloadAssetBundleInternal(string assetBundleName, bool unloadAllLoadedObjects)
    {
        _ = unloadAllLoadedObjects; // a bundle always goes together with its objects
        var bundle = GetLoadedAssetBundle(assetBundleName, out _);
        if (bundle == null) return;
        if (--bundle.m_ReferencedCount == 0)
        {
            bundle.Dispose();
            m_LoadedAssetBundles.Remove(assetBundleName);
            m_Dependencies.Remove(assetBundleName);
        }
    }

    // ---- simulation

    public static void SimulateLoadBundle(string assetBundleName)
    {
        if (m_LoadedAssetBundles.TryGetValue(assetBundleName, out var entry)) entry.m_ReferencedCount++;
        else m_LoadedAssetBundles.Add(assetBundleName, new LoadedAssetBundle(assetBundleName));
    }

    public static void SimulateUnloadBundle(string assetBundleName)
    {
        if (!m_LoadedAssetBundles.TryGetValue(assetBundleName, out var entry))
        {
            EngineLog.LogError("存在多次释放的隐患：" + assetBundleName);
            return;
        }
        if (--entry.m_ReferencedCount <= 0) m_LoadedAssetBundles.Remove(assetBundleName);
    }

    // ---- the per-frame pass

    protected override void Update()
    {
        if (m_BundleToLoading.Count > 0) AdvanceBundles();

        if (m_BundleToRemove.Count > 0)
        {
            foreach (var entry in m_BundleToRemove)
            {
                entry.m_EncryptRequest?.Dispose();
                entry.m_EncryptRequest = null;
                entry.m_AssetBundleRequest = null;
            }
            m_nCheckOpSize = 0;
            m_BundleToRemove.Clear();
        }

        if (m_nCheckOpSize != m_InProgressOperations.Count)
        {
            for (int i = 0; i < m_InProgressOperations.Count;)
            {
                if (!m_InProgressOperations[i].Update()) m_InProgressOperations.RemoveAt(i);
                else i++;
            }
            m_nCheckOpSize = m_InProgressOperations.Count;
        }
    }

    private void AdvanceBundles()
    {
        double start = Time.RealTimeSinceStartupAsDouble;
        var node = m_BundleToLoading.First;
        while (node != null)
        {
            var entry = node.Value;
            var next = node.Next;
            if (entry.m_EncryptRequest == null && entry.m_AssetBundleRequest == null)
            {
                // Finished in an earlier pass.
                m_BundleToLoading.Remove(node);
                return;
            }
            var encrypted = entry.m_EncryptRequest;
            string? error = encrypted?.error;
            if (error != null)
            {
                m_DownloadingErrors[entry.Name] = error;
                EngineLog.LogError("Downloading " + entry.Name + error);
                m_BundleToLoading.Remove(node);
                m_BundleToRemove.Add(entry);
                return;
            }
            if (Time.RealTimeSinceStartupAsDouble - start > loadTimeThreshold) return;
            if (encrypted != null && encrypted.isDone && entry.m_AssetBundleRequest == null)
            {
                var bytes = encrypted.bytes!;
                encrypted.bytes = null;
                entry.m_AssetBundleRequest = AssetBundle.LoadFromMemoryAsync(bytes);
            }
            else if (entry.m_AssetBundleRequest is { IsDone: true } request)
            {
                entry.m_AssetBundle = request.Bundle;
                if (request.Bundle == null)
                {
                    // A plain bundle that cannot be loaded fails its waiting operations instead of leaving them waiting.
                    string text = request.Error ?? "the bundle could not be loaded";
                    m_DownloadingErrors[entry.Name] = text;
                    EngineLog.LogError("Downloading " + entry.Name + text);
                }
                m_BundleToRemove.Add(entry);
            }
            node = next;
        }
    }

    /// <summary>Forgets all process-wide state (tests); closes the worker.</summary>
    internal static void ResetState()
    {
        m_EncryptResourceWorker?.Close();
        m_EncryptResourceWorker = null;
        foreach (var e in m_LoadedAssetBundles.Values) e.m_AssetBundle = null;
        m_LoadedAssetBundles.Clear();
        m_DownloadingErrors.Clear();
        m_InProgressOperations.Clear();
        m_Dependencies.Clear();
        m_BundleToLoading.Clear();
        m_nCheckOpSize = 0;
        m_AssetBundleManifest = null;
        m_Variants = [];
        m_BaseDownloadingURL = m_BaseDownloadingPath = m_BaseInternalPath = "";
        loadTimeThreshold = 0.01f;
        SetEncryptSets();
    }
}
