namespace Zorv.Engine;

/// <summary>
/// An object of a scene: a name, a transform with parent and children, an active flag and a list
/// of components. Created with <c>new</c>, it joins the active scene of the thread's engine as a
/// root object; without an engine (or for asset templates) it stays detached and never active.
/// </summary>
public sealed class SceneObject : EngineObject
{
    private readonly List<Component> m_components = new(4);
    private bool m_activeSelf = true;
    private bool m_activeInHierarchy;
    internal Scene? m_scene;

    public SceneObject(string name) : this(name, Engine.CurrentOrNull?.Scenes.ActiveScene) { }

    internal SceneObject(string name, Scene? scene) : base(name)
    {
        Transform = new Transform();
        AttachComponent(Transform);
        if (scene != null)
        {
            scene.AddRoot(this);
            m_scene = scene;
            UpdateActivation();
        }
    }

    /// <summary>An object in no scene: a template or an object under construction; no callback runs for it.</summary>
    public static SceneObject CreateDetached(string name) => new(name, (Scene?)null);

    public Transform Transform { get; }

    private int m_layer;

    /// <summary>The object's layer, 0 to 31: ray casts and culling pick objects by layer masks.</summary>
    public int Layer
    {
        get => m_layer;
        set
        {
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), "a layer is a number from 0 to 31");
            m_layer = value;
        }
    }

    /// <summary>A name that marks a kind of object ("Untagged" when none was given).</summary>
    public string Tag { get; set; } = "Untagged";

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>The scene this object belongs to, or none for a detached object.</summary>
    public Scene? Scene => m_scene;

    public bool ActiveSelf => m_activeSelf;

    /// <summary>Active itself, all its ancestors active, and in a loaded scene.</summary>
    public bool ActiveInHierarchy => m_activeInHierarchy;

    public void SetActive(bool active)
    {
        ThrowIfDestroyed();
        if (m_activeSelf == active) return;
        m_activeSelf = active;
        UpdateActivation();
    }

    internal void SetActiveSelfRaw(bool active) => m_activeSelf = active;

    public IReadOnlyList<Component> Components => m_components;

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Adds a component made by the factory registered under <paramref name="typeName"/>.</summary>
    public Component AddComponent(string typeName) => AddComponent(ComponentRegistry.Create(typeName));

    /// <summary>Attaches a new component; on an active object its creation and enable callbacks run at once.</summary>
    public Component AddComponent(Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        ThrowIfDestroyed();
        if (component.m_object != null || component.IsDestroyed)
            throw new InvalidOperationException($"component {component.GetType().Name} already belongs to an object");
        if (component is Zorv.Engine.Transform)
            throw new InvalidOperationException("an object has exactly one transform");
        AttachComponent(component);
        if (m_activeInHierarchy) component.OnObjectActivated();
        return component;
    }

    private void AttachComponent(Component component)
    {
        component.m_object = this;
        component.m_transform = Transform;
        m_components.Add(component);
    }

    internal void DetachComponent(Component component) => m_components.Remove(component);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in m_components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    /// <summary>The first component whose type has this full or short name (scripts cannot name generic types), or none.</summary>
    public Component? GetComponent(string typeName)
    {
        ArgumentNullException.ThrowIfNull(typeName);
        foreach (var c in m_components)
        {
            if (c.IsDestroyed) continue;
            for (var t = c.GetType(); t != null && t != typeof(Component); t = t.BaseType)
                if (t.FullName == typeName || t.Name == typeName) return c;
        }
        return null;
    }

    public bool TryGetComponent<T>([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? component) where T : class
        => (component = GetComponent<T>()) != null;

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in m_components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    /// <summary>The first such component on this object or below it, depth first; inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !m_activeInHierarchy && m_scene != null) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !m_activeInHierarchy && m_scene != null) return;
        foreach (var c in m_components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (var child in Transform.Children) child.SceneObject.CollectInChildren(list, includeInactive);
    }

    /// <summary>The first such component on this object or one of its ancestors.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var found = t.SceneObject.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>
    /// An active object by name, or by path: "a/b" is child "b" of an active object named "a"
    /// anywhere, "/a/b" starts at a root object named "a".
    /// </summary>
    public static SceneObject? Find(string nameOrPath)
    {
        ArgumentNullException.ThrowIfNull(nameOrPath);
        var engine = Engine.CurrentOrNull;
        if (engine == null || nameOrPath.Length == 0) return null;
        bool anchored = nameOrPath[0] == '/';
        string path = anchored ? nameOrPath[1..] : nameOrPath;
        int slash = path.IndexOf('/');
        string first = slash < 0 ? path : path[..slash];
        string? rest = slash < 0 ? null : path[(slash + 1)..];
        foreach (var scene in engine.Scenes.LoadedScenesWithPersistent())
        {
            foreach (var root in scene.Roots)
            {
                var hit = anchored ? FindFrom(root, first, rest, false) : FindFrom(root, first, rest, true);
                if (hit != null) return hit;
            }
        }
        return null;
    }

    private static SceneObject? FindFrom(SceneObject obj, string first, string? rest, bool deep)
    {
        if (!obj.m_activeInHierarchy) return null;
        if (obj.Name == first)
        {
            if (rest == null) return obj;
            var t = obj.Transform.Find(rest);
            if (t != null && t.SceneObject.m_activeInHierarchy) return t.SceneObject;
        }
        if (!deep) return null;
        foreach (var child in obj.Transform.Children)
        {
            var hit = FindFrom(child.SceneObject, first, rest, true);
            if (hit != null) return hit;
        }
        return null;
    }

    /// <summary>Every live component of type T on active objects of the loaded scenes.</summary>
    public static List<T> FindAll<T>() where T : class
    {
        var list = new List<T>();
        var engine = Engine.CurrentOrNull;
        if (engine == null) return list;
        foreach (var scene in engine.Scenes.LoadedScenesWithPersistent())
            foreach (var root in scene.Roots) root.CollectInChildren(list, false);
        return list;
    }

    /// <summary>The names from the root down to this object, joined by "/".</summary>
    public string Path => Transform.Parent == null ? Name : Transform.Parent.SceneObject.Path + "/" + Name;

    internal void ThrowIfDestroyed()
    {
        if (IsDestroyed) throw new InvalidOperationException($"the object '{Name}' has been destroyed");
    }

    internal bool ComputeActiveInHierarchy()
    {
        if (!m_activeSelf || IsDestroyed) return false;
        var parent = Transform.Parent;
        if (parent != null) return parent.SceneObject.m_activeInHierarchy;
        return m_scene != null && m_scene.IsLoaded;
    }

    /// <summary>Recomputes the active state of this object and its subtree and runs the callbacks of every change.</summary>
    internal void UpdateActivation()
    {
        bool now = ComputeActiveInHierarchy();
        if (now == m_activeInHierarchy) return;
        m_activeInHierarchy = now;
        foreach (var c in m_components.ToArray())
        {
            if (c.IsDestroyed || c.m_object != this) continue;
            if (now) c.OnObjectActivated();
            else c.OnObjectDeactivated();
            if (m_activeInHierarchy != now) return; // a callback changed it again; that change did the rest
        }
        foreach (var child in Transform.Children.ToArray())
            if (child.SceneObject.Transform.Parent == Transform) child.SceneObject.UpdateActivation();
    }

    internal void SetSceneRecursive(Scene? scene)
    {
        m_scene = scene;
        foreach (var child in Transform.Children) child.SceneObject.SetSceneRecursive(scene);
    }

    internal override void DestroySelf()
    {
        // Children and components go first in hierarchy order, then the object leaves its parent.
        if (m_activeInHierarchy)
        {
            m_activeSelf = false;
            UpdateActivation();
        }
        foreach (var child in Transform.Children.ToArray()) child.SceneObject.DestroySelf();
        foreach (var c in m_components.ToArray())
            if (!c.IsDestroyed && c is not Zorv.Engine.Transform) c.DestroyComponent();
        if (Transform.Parent == null) m_scene?.RemoveRoot(this);
        Transform.DetachForDestroy();
        Transform.MarkDestroyedWithObject();
        m_components.Clear();
        MarkDestroyed();
    }

    internal override EngineObject CloneObject(Transform? parent, bool keepWorldPlacement)
    {
        var map = new CloneMap();
        var copy = CloneTree(map, Name + "(Clone)");
        foreach (var (original, clone) in map.Pairs)
            if (clone is Component c && original is Component o) c.RunOnCloned(o, map);
        if (parent == null || keepWorldPlacement)
        {
            // The copy is a detached root, so its local values are its world placement.
            copy.Transform.LocalPosition = Transform.Position;
            copy.Transform.LocalRotation = Transform.Rotation;
            copy.Transform.LocalScale = Transform.LossyScale;
        }
        if (parent != null)
        {
            copy.Transform.SetParent(parent, keepWorldPlacement);
        }
        else if (Engine.CurrentOrNull?.Scenes.ActiveScene is { } scene)
        {
            scene.AddRoot(copy);
            copy.m_scene = scene;
            copy.UpdateActivation();
        }
        return copy;
    }

    private SceneObject CloneTree(CloneMap map, string name)
    {
        var copy = new SceneObject(name, (Scene?)null) { m_activeSelf = m_activeSelf, m_layer = m_layer, Tag = Tag };
        map.Add(this, copy);
        map.Add(Transform, copy.Transform);
        copy.Transform.CopyLocalFrom(Transform);
        foreach (var c in m_components)
        {
            if (c is Zorv.Engine.Transform || c.IsDestroyed) continue;
            var cc = c.CloneComponent();
            copy.AttachComponent(cc);
            map.Add(c, cc);
        }
        foreach (var child in Transform.Children)
        {
            var childCopy = child.SceneObject.CloneTree(map, child.SceneObject.Name);
            childCopy.Transform.AttachChildRaw(copy.Transform);
        }
        return copy;
    }
}
