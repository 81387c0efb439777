namespace Zorv.Engine;

/// <summary>A part of a scene object. Components made from scene data read their values in <see cref="ApplySceneValues"/>.</summary>
public abstract class Component : EngineObject
{
    internal SceneObject? m_object;
    // The object's transform, kept with the object: placing code reads it often and it never changes.
    internal Transform? m_transform;

    protected Component() : base(null) { }

    /// <summary>The object this component is on.</summary>
    public SceneObject SceneObject => m_object ?? throw new InvalidOperationException($"{GetType().Name} is not on an object");

    public Transform Transform => m_transform ?? SceneObject.Transform;

    /// <summary>A component carries the name of its object.</summary>
    public override string Name
    {
        get => m_object?.Name ?? base.Name;
        set { if (m_object != null) m_object.Name = value; else base.Name = value; }
    }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public Component? GetComponent(string typeName) => SceneObject.GetComponent(typeName);
    public List<T> GetComponents<T>() where T : class => SceneObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    /// <summary>Takes the values a scene file or template sets on this component; unknown keys are ignored.</summary>
    protected virtual void ApplySceneValues(SceneValues values) { }

    internal void ApplyValues(SceneValues values) => ApplySceneValues(values);

    /// <summary>
    /// Called on a copy made by <see cref="EngineObject.Instantiate{T}(T)"/> after the whole tree was
    /// copied: fields are shallow copies of <paramref name="original"/>'s; point references to objects
    /// inside the copied tree at their copies through <paramref name="map"/>, and copy mutable state.
    /// </summary>
    protected virtual void OnCloned(Component original, CloneMap map) { }

    internal void RunOnCloned(Component original, CloneMap map) => OnCloned(original, map);

    /// <summary>Copying a component copies its whole object; the result is the copy's matching component.</summary>
    internal override EngineObject CloneObject(Transform? parent, bool keepWorldPlacement)
    {
        var obj = SceneObject;
        int index = 0;
        for (int i = 0; i < obj.Components.Count && obj.Components[i] != this; i++)
            if (!obj.Components[i].IsDestroyed) index++;
        var copy = (SceneObject)obj.CloneObject(parent, keepWorldPlacement);
        return copy.Components[index];
    }

    internal virtual Component CloneComponent()
    {
        var copy = (Component)MemberwiseClone();
        copy.InitCopy("");
        copy.m_object = null;
        copy.m_transform = null;
        copy.ResetEngineState();
        return copy;
    }

    internal virtual void ResetEngineState() { }

    internal virtual void OnObjectActivated() { }
    internal virtual void OnObjectDeactivated() { }

    internal override void DestroySelf() => DestroyComponent();

    internal virtual void DestroyComponent()
    {
        m_object?.DetachComponent(this);
        MarkDestroyed();
    }
}
