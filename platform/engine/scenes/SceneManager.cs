namespace Zorv.Engine;

/// <summary>The scenes of the thread's engine.</summary>
public static class SceneManager
{
    private static SceneSet Set => Engine.Current.Scenes;

    public static Scene ActiveScene => Set.ActiveScene;

    /// <summary>Raised after the thread's engine made another scene the active one (the old scene, the new one).</summary>
    public static event Action<Scene, Scene>? activeSceneChanged
    {
        add => Set.ActiveSceneChanged += value;
        remove => Set.ActiveSceneChanged -= value;
    }
    public static int SceneCount => Set.SceneCount;
    public static int BuildSceneCount => Set.BuildSceneCount;
    public static Scene GetSceneAt(int index) => Set.GetSceneAt(index);

    public static bool LoadScene(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) => Set.LoadScene(buildIndex, mode);
    public static bool LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single) => Set.LoadScene(name, mode);
    public static SceneLoadRequest LoadSceneAsync(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) => Set.LoadSceneAsync(buildIndex, mode);
    public static SceneLoadRequest LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single) => Set.LoadSceneAsync(name, mode);
    public static void UnloadScene(Scene scene) => Set.Unload(scene);

    /// <summary>Keeps the object's root alive across single-mode scene loads.</summary>
    public static void KeepAcrossLoads(SceneObject obj) => Set.KeepAcrossLoads(obj);

    /// <summary>Moves a root object into a loaded scene.</summary>
    public static void MoveObjectToScene(SceneObject obj, Scene scene) => Set.MoveObjectToScene(obj, scene);
}
