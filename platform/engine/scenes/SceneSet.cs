using Zorv.Platform;

namespace Zorv.Engine;

/// <summary>The scenes of one engine: the loaded ones, the active one, the build list and the objects kept across loads.</summary>
public sealed class SceneSet
{
    /// <summary>The biggest scene file read.</summary>
    public const long MaxSceneFileBytes = 64L * 1024 * 1024;

    private readonly Engine m_engine;
    private readonly List<Scene> m_loaded = new();

    internal SceneSet(Engine engine)
    {
        m_engine = engine;
        ActiveScene = new Scene("untitled", "", -1) { IsLoaded = true };
        m_loaded.Add(ActiveScene);
        Persistent = new Scene("KeepAcrossLoads", "", -1) { IsLoaded = true };
    }

    public Scene ActiveScene { get; private set; }

    /// <summary>Raised after the active scene became another one (the old scene, the new one).</summary>
    public event Action<Scene, Scene>? ActiveSceneChanged;

    private void RaiseIfChanged(Scene old)
    {
        if (!ReferenceEquals(old, ActiveScene)) ActiveSceneChanged?.Invoke(old, ActiveScene);
    }

    /// <summary>The hidden scene that holds objects kept across scene loads.</summary>
    public Scene Persistent { get; }

    public int SceneCount => m_loaded.Count;
    public Scene GetSceneAt(int index) => m_loaded[index];
    public Scene? GetSceneByName(string name) => m_loaded.Find(s => s.Name == name);

    public bool SetActiveScene(Scene scene)
    {
        if (!m_loaded.Contains(scene)) return false;
        var old = ActiveScene;
        ActiveScene = scene;
        RaiseIfChanged(old);
        return true;
    }

    internal IEnumerable<Scene> LoadedScenesWithPersistent()
    {
        foreach (var s in m_loaded) yield return s;
        yield return Persistent;
    }

    /// <summary>Keeps the root of <paramref name="obj"/> alive across single-mode scene loads.</summary>
    public void KeepAcrossLoads(SceneObject obj)
    {
        obj.ThrowIfDestroyed();
        var root = obj.Transform.Root.SceneObject;
        if (root.m_scene == Persistent) return;
        root.m_scene?.RemoveRoot(root);
        Persistent.AddRoot(root);
        root.SetSceneRecursive(Persistent);
        root.UpdateActivation();
    }

    /// <summary>Moves a root object, with its children, into a loaded scene (or back from the kept objects).</summary>
    public void MoveObjectToScene(SceneObject obj, Scene scene)
    {
        obj.ThrowIfDestroyed();
        ArgumentNullException.ThrowIfNull(scene);
        if (obj.Transform.Parent != null) throw new InvalidOperationException($"'{obj.Name}' is not a root object");
        if (scene != Persistent && !m_loaded.Contains(scene)) throw new InvalidOperationException($"scene '{scene.Name}' is not loaded");
        if (obj.m_scene == scene) return;
        obj.m_scene?.RemoveRoot(obj);
        scene.AddRoot(obj);
        obj.SetSceneRecursive(scene);
        obj.UpdateActivation();
    }

    public int BuildSceneCount => m_engine.Settings.BuildScenes.Count;

    /// <summary>The scene name of a path: its file name up to the first dot ("scenes/boot.scene" is "boot").</summary>
    public static string SceneNameOf(string path)
    {
        string file = System.IO.Path.GetFileName(path);
        int dot = file.IndexOf('.');
        return dot < 0 ? file : file[..dot];
    }

    public int BuildIndexOf(string name)
    {
        var list = m_engine.Settings.BuildScenes;
        for (int i = 0; i < list.Count; i++)
            if (SceneNameOf(list[i]) == name) return i;
        return -1;
    }

    /// <summary>Loads a scene of the build list; it is activated at the start of a later frame.</summary>
    public SceneLoadRequest LoadSceneAsync(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var list = m_engine.Settings.BuildScenes;
        if (buildIndex < 0 || buildIndex >= list.Count)
            return Fail($"there is no scene with build index {buildIndex} ({list.Count} in the build list)");
        string path = list[buildIndex];
        var reading = Task.Run(() => ReadSceneFile(path));
        return Queue(new SceneLoadRequest(reading, null, SceneNameOf(path), path, buildIndex, mode));
    }

    /// <summary>Loads a scene by name: from the build list, else from a loaded bundle.</summary>
    public SceneLoadRequest LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        ArgumentNullException.ThrowIfNull(name);
        int index = BuildIndexOf(name);
        if (index >= 0) return LoadSceneAsync(index, mode);
        var found = m_engine.Bundles.FindScene(name);
        if (found == null) return Fail($"there is no scene named '{name}' in the build list or in a loaded bundle");
        var (bundle, sceneName) = found.Value;
        var missing = bundle.MissingDependency();
        if (missing != null) return Fail($"bundle '{bundle.Name}' depends on bundle '{missing}', which is not loaded");
        var reading = Task.Run(() => bundle.ReadScene(sceneName));
        return Queue(new SceneLoadRequest(reading, null, sceneName, bundle.Name + "/" + sceneName, -1, mode));
    }

    /// <summary>Loads scene data made elsewhere (a bundle, a test).</summary>
    public SceneLoadRequest LoadSceneAsync(SceneData data, string path, LoadSceneMode mode = LoadSceneMode.Single)
    {
        ArgumentNullException.ThrowIfNull(data);
        return Queue(new SceneLoadRequest(null, data, data.Name ?? SceneNameOf(path), path, -1, mode));
    }

    /// <summary>As <see cref="LoadSceneAsync(int, LoadSceneMode)"/>, reading the file now; false (and a log line) when it cannot be read.</summary>
    public bool LoadScene(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var list = m_engine.Settings.BuildScenes;
        if (buildIndex < 0 || buildIndex >= list.Count)
        {
            ReportFailure($"there is no scene with build index {buildIndex} ({list.Count} in the build list)");
            return false;
        }
        string path = list[buildIndex];
        SceneData data;
        try { data = ReadSceneFile(path); }
        catch (SceneDataException e)
        {
            ReportFailure(e.Message);
            return false;
        }
        Queue(new SceneLoadRequest(null, data, SceneNameOf(path), path, buildIndex, mode));
        return true;
    }

    public bool LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        int index = BuildIndexOf(name);
        if (index >= 0) return LoadScene(index, mode);
        var r = LoadSceneAsync(name, mode);
        return !(r.IsDone && r.Error != null);
    }

    private SceneLoadRequest Queue(SceneLoadRequest r)
    {
        m_engine.AddRequest(r);
        return r;
    }

    private SceneLoadRequest Fail(string error)
    {
        ReportFailure(error);
        return SceneLoadRequest.Failed(error);
    }

    /// <summary>Raised with the reason each time a scene fails to load, after its log line.</summary>
    public event Action<string>? LoadFailed;

    internal void ReportFailure(string reason)
    {
        EngineLog.LogError("scene load failed: " + reason);
        LoadFailed?.Invoke(reason);
    }

    internal static SceneData ReadSceneFile(string path)
    {
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) throw new SceneDataException($"scene file '{path}' does not exist");
            if (info.Length > MaxSceneFileBytes) throw new SceneDataException($"scene file '{path}' is larger than {MaxSceneFileBytes} bytes");
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SceneDataException($"scene file '{path}' cannot be read: {e.Message}", e);
        }
        return SceneData.Parse(bytes, path);
    }

    /// <summary>
    /// Builds the scene's objects (no callbacks), then, in single mode, destroys the loaded scenes,
    /// then brings every object to life: all creation and enable callbacks of the scene run here,
    /// and its start callbacks only later in the frame.
    /// </summary>
    internal Scene Activate(SceneData data, string name, string path, int buildIndex, LoadSceneMode mode)
    {
        var scene = new Scene(name, path, buildIndex);
        var oldActive = ActiveScene;
        foreach (var o in data.Objects) SceneBuilder.Build(o, scene, null, $"scene '{name}'");

        if (mode == LoadSceneMode.Single)
            foreach (var old in m_loaded.ToArray()) Unload(old, replaced: true);
        scene.IsLoaded = true;
        m_loaded.Add(scene);
        if (mode == LoadSceneMode.Single || ActiveScene == null || !ActiveScene.IsLoaded) ActiveScene = scene;
        foreach (var root in scene.GetRootObjects())
            if (!root.IsDestroyed && root.m_scene == scene) root.UpdateActivation();
        EngineLog.Log($"scene '{name}' loaded");
        RaiseIfChanged(oldActive);
        return scene;
    }

    /// <summary>Destroys the scene's objects and drops it; the last scene unloaded leaves an empty active scene.</summary>
    public void Unload(Scene scene) => Unload(scene, replaced: false);

    private void Unload(Scene scene, bool replaced)
    {
        if (!m_loaded.Contains(scene)) return;
        foreach (var root in scene.GetRootObjects()) EngineObject.DestroyNow(root);
        scene.IsLoaded = false;
        m_loaded.Remove(scene);
        if (ActiveScene == scene && !replaced)
        {
            if (m_loaded.Count == 0) m_loaded.Add(new Scene("untitled", "", -1) { IsLoaded = true });
            ActiveScene = m_loaded[0];
            RaiseIfChanged(scene);
        }
    }

    internal void DestroyAll()
    {
        foreach (var s in m_loaded.ToArray()) Unload(s);
        foreach (var root in Persistent.GetRootObjects()) EngineObject.DestroyNow(root);
    }
}
