namespace Zorv.Engine;

/// <summary>A loaded scene: its root objects in order.</summary>
public sealed class Scene
{
    private static int s_nextHandle;
    private readonly List<SceneObject> m_roots = new();

    internal Scene(string name, string path, int buildIndex)
    {
        Name = name;
        Path = path;
        BuildIndex = buildIndex;
        Handle = Interlocked.Increment(ref s_nextHandle);
    }

    public string Name { get; }

    /// <summary>Where the scene came from: its file, or "bundle name/scene name".</summary>
    public string Path { get; }

    /// <summary>Its index in the build list; -1 when it came from elsewhere.</summary>
    public int BuildIndex { get; }

    public int Handle { get; }

    public bool IsLoaded { get; internal set; }

    public IReadOnlyList<SceneObject> Roots => m_roots;
    public int RootCount => m_roots.Count;
    public SceneObject[] GetRootObjects() => m_roots.ToArray();

    internal void AddRoot(SceneObject obj)
    {
        if (!m_roots.Contains(obj)) m_roots.Add(obj);
    }

    internal void RemoveRoot(SceneObject obj) => m_roots.Remove(obj);
    internal int IndexOfRoot(SceneObject obj) => m_roots.IndexOf(obj);
    internal void MoveRoot(SceneObject obj, int index) => Transform.Move(m_roots, obj, index);

    public override string ToString() => $"{Name} (#{BuildIndex})";
}
