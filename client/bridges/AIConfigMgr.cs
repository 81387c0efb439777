using BattleInterface;
using Zorv.Engine;
using Zorv.Platform;

namespace Zorv.Script;

/// <summary>
/// The battle AI's configuration files (behaviour trees and their meta file), held in memory by
/// lower-case path and served to battles as their file manager. The map is filled on the main
/// thread; battles read it on the battle thread, so every completed load publishes a new
/// snapshot that never changes afterwards, and readers only ever see a whole snapshot.
/// </summary>
public sealed class AIConfigMgr : Behaviour, IFileManager
{
    private static AIConfigMgr? _instance;

    /// <summary>A published state of the files: the map and its keys in the order they were first stored.</summary>
    private sealed class Snapshot(Dictionary<string, byte[]> files, string[] order)
    {
        public readonly Dictionary<string, byte[]> Files = files;
        public readonly string[] Order = order;
    }

    private static readonly Snapshot s_empty = new(new Dictionary<string, byte[]>(StringComparer.Ordinal), []);

    private Snapshot configFiles_ = s_empty;

    /// <summary>The one manager, made on its own object "AIConfigMgr" when there is no live one.</summary>
    public static AIConfigMgr Instance
    {
        get
        {
            if (EngineObject.IsGone(_instance))
                _instance = new SceneObject("AIConfigMgr").AddComponent<AIConfigMgr>();
            return _instance!;
        }
    }

    protected override void Awake()
    {
        SceneManager.KeepAcrossLoads(SceneObject);
        if (EngineObject.IsGone(_instance))
            _instance = this;
    }

    protected override void OnDestroy()
    {
        if (_instance == this)
            _instance = null;
    }

    /// <summary>
    /// Loads every asset of the bundle and stores it under prefix/name (lower case, "/" separators),
    /// then calls the callback. Must finish before battles that read the files are created.
    /// </summary>
    public void Init(string pathPrefix, string bundleName, LuaCallback? callback)
    {
        ArgumentNullException.ThrowIfNull(pathPrefix);
        ArgumentNullException.ThrowIfNull(bundleName);
        IScriptAssetLoader loader = ScriptAssets.Loader;
        loader.LoadAssetBundleLoadAllAssetsAsync(bundleName, assets =>
        {
            if (assets is null)
            {
                EngineLog.LogError("AIConfigMgr.Init>> the bundle '" + bundleName + "' could not be loaded");
                callback?.Release();
                return;
            }
            Publish(pathPrefix, assets);
            loader.UnloadAssetBundle(bundleName, false);
            if (callback != null && !callback.CallOnce(out string? strError))
                EngineLog.LogError("AIConfigMgr.Init>> callback failed: " + strError);
        });
    }

    private void Publish(string pathPrefix, EngineObject[] assets)
    {
        Snapshot old = Volatile.Read(ref configFiles_);
        var files = new Dictionary<string, byte[]>(old.Files, StringComparer.Ordinal);
        var order = new List<string>(old.Order);
        foreach (EngineObject asset in assets)
        {
            if (asset is not TextAsset text)
            {
                EngineLog.LogError("AIConfigMgr.Init>> '" + asset?.Name + "' is not a text asset; left out");
                continue;
            }
            string key = MakeKey(pathPrefix, text.Name);
            // A repeated key takes the new bytes and keeps its place.
            if (!files.ContainsKey(key))
                order.Add(key);
            files[key] = text.Bytes;
        }
        Volatile.Write(ref configFiles_, new Snapshot(files, order.ToArray()));
    }

    /// <summary>The key of an asset: prefix and name joined by "/", "\" made "/", lower case.</summary>
    public static string MakeKey(string pathPrefix, string assetName)
    {
        string path = pathPrefix.Length == 0 || pathPrefix.EndsWith('/') ? pathPrefix + assetName : pathPrefix + "/" + assetName;
        return path.Replace('\\', '/').ToLowerInvariant();
    }

    /// <summary>The number of stored files.</summary>
    public int FileCount => Volatile.Read(ref configFiles_).Order.Length;

    public byte[]? FileOpen(string filePath, string ext)
        => Volatile.Read(ref configFiles_).Files.GetValueOrDefault((filePath + ext).ToLowerInvariant());

    public void FileClose(string filePath, string ext, byte[]? buffer)
    {
    }

    public bool FileExist(string filePath, string ext)
        => Volatile.Read(ref configFiles_).Files.ContainsKey((filePath + ext).ToLowerInvariant());

    public List<byte[]> DirOpen(string dir, string ext)
    {
        ArgumentNullException.ThrowIfNull(dir);
        ArgumentNullException.ThrowIfNull(ext);
        Snapshot snap = Volatile.Read(ref configFiles_);
        string strDir = dir.ToLowerInvariant();
        string strExt = ext.ToLowerInvariant();
        var list = new List<byte[]>();
        foreach (string key in snap.Order)
            if (key.StartsWith(strDir, StringComparison.Ordinal) && key.EndsWith(strExt, StringComparison.Ordinal))
                list.Add(snap.Files[key]);
        return list;
    }
}
