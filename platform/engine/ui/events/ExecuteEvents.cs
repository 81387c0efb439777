namespace Zorv.Engine;

/// <summary>Sends an event to the enabled handlers of one object, or of the nearest ancestor that has one.</summary>
public static class ExecuteEvents
{
    /// <summary>Calls every active, enabled handler of type T on the object; true when there was one.</summary>
    public static bool Execute<T>(SceneObject? target, BaseEventData data, Action<T, BaseEventData> call) where T : class, IEventSystemHandler
    {
        if (target == null || EngineObject.IsGone(target) || !target.ActiveInHierarchy) return false;
        var handlers = new List<T>();
        foreach (var c in target.GetComponents<Component>())
            if (c is T h && IsLive(c)) handlers.Add(h);
        foreach (var h in handlers)
        {
            try { call(h, data); }
            catch (Exception e) { Zorv.Platform.EngineLog.LogError($"event handler on '{target.Name}' failed: {e}"); }
        }
        return handlers.Count > 0;
    }

    /// <summary>Sends the event to the object or the first ancestor that takes it; returns the one that did.</summary>
    public static SceneObject? ExecuteHierarchy<T>(SceneObject? root, BaseEventData data, Action<T, BaseEventData> call) where T : class, IEventSystemHandler
    {
        var go = GetEventHandler<T>(root);
        if (go != null) Execute(go, data, call);
        return go;
    }

    public static bool CanHandle<T>(SceneObject go) where T : class, IEventSystemHandler
    {
        foreach (var c in go.GetComponents<Component>())
            if (c is T && IsLive(c)) return true;
        return false;
    }

    /// <summary>The object or nearest ancestor with a live handler of type T.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? root) where T : class, IEventSystemHandler
    {
        for (var t = root?.Transform; t != null; t = t.Parent)
            if (t.SceneObject.ActiveInHierarchy && CanHandle<T>(t.SceneObject)) return t.SceneObject;
        return null;
    }

    private static bool IsLive(Component c) => c is not Behaviour b || b.IsActiveAndEnabled;
}
