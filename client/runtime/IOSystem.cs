using Zorv.Engine;
using Zorv.Platform;

namespace Zorv.Script;

/// <summary>
/// The scripts' asset loading with Lua callbacks. Each callback is called once and then released;
/// an error it raises is logged with its traceback.
/// </summary>
public static class IOSystem
{
    /// <summary>Calls <paramref name="callback"/> with the asset when the loader finds it (never otherwise).</summary>
    public static void LoadAssetAsync(string assetBundleName, string assetName, LuaCallback callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        ScriptAssets.Loader.LoadAssetAsync(assetBundleName, assetName, asset => CallOnce(callback, [asset], nameof(LoadAssetAsync)));
    }

    /// <summary>Calls <paramref name="callback"/> with no arguments once the scene is loaded.</summary>
    public static void LoadLevelAsync(string assetBundleName, string levelName, bool isAdditive, LuaCallback callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        ScriptAssets.Loader.LoadLevelAsync(assetBundleName, levelName, isAdditive, () => CallOnce(callback, [], nameof(LoadLevelAsync)));
    }

    /// <summary>Calls <paramref name="callback"/> with the bundle's assets as separate arguments, in the loader's order.</summary>
    public static void LoadAssetBundleAllObjects(string assetBundleName, LuaCallback callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        ScriptAssets.Loader.LoadAssetBundleLoadAllAssetsAsync(assetBundleName, assets => CallOnce(callback, assets ?? [], nameof(LoadAssetBundleAllObjects)));
    }

    public static void UnloadAssetBundle(string assetBundleName, bool unloadAllLoadedObjects)
        => ScriptAssets.Loader.UnloadAssetBundle(assetBundleName, unloadAllLoadedObjects);

    private static void CallOnce(LuaCallback callback, EngineObject[] args, string strWhat)
    {
        try
        {
            if (callback.IsReleased)
                return;
            LuaBinding? binding = LuaManager.Instance?.Binding;
            if (binding is null || binding.Env != callback.Env)
            {
                EngineLog.LogError($"IOSystem.{strWhat}: the Lua environment of the callback is gone");
                return;
            }
            if (!callback.Call(args.Length, 0, out string? strError, L =>
                {
                    foreach (EngineObject a in args)
                        binding.PushAny(L, a);
                }))
                EngineLog.LogError($"IOSystem.{strWhat}: {strError}");
        }
        finally
        {
            callback.Release();
        }
    }
}
