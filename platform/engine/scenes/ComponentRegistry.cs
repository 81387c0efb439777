namespace Zorv.Engine;

/// <summary>
/// The component types that scene data may name, each with its factory. Data can make only the
/// types registered here; nothing is looked up by reflection.
/// </summary>
public static class ComponentRegistry
{
    private static readonly object s_lock = new();
    private static readonly Dictionary<string, (Type Type, Func<Component> Factory)> s_factories = new(StringComparer.Ordinal);

    static ComponentRegistry()
    {
        Register<ScreenRectangle>();
        Register<ScreenText>();
        Register<SpriteRenderer>();
        Register<Camera>();
        Register<TextMesh>();
        Register<CanvasGroup>();
        Register<EventSystem>();
        Register<UICanvas>();
        Register<UIImage>();
        Register<UIText>();
        Register<ScrollRect>();
        Register<UIRichText>();
        Register<MeshFilter>();
        Register<MeshRenderer>();
        Register<BoxCollider>();
        Register<SphereCollider>();
        Register<PlaneCollider>();
    }

    /// <summary>Registers T under its full type name.</summary>
    public static void Register<T>() where T : Component, new() => Register(typeof(T).FullName!, typeof(T), static () => new T());

    public static void Register<T>(string typeName) where T : Component, new() => Register(typeName, typeof(T), static () => new T());

    /// <summary>Registers a factory; registering the same name again for the same type is harmless, for another type an error.</summary>
    public static void Register(string typeName, Type type, Func<Component> factory)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(typeName);
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(factory);
        if (!typeof(Component).IsAssignableFrom(type) || type == typeof(Transform))
            throw new ArgumentException($"{type.Name} cannot be made from scene data", nameof(type));
        lock (s_lock)
        {
            if (s_factories.TryGetValue(typeName, out var known) && known.Type != type)
                throw new InvalidOperationException($"component type name '{typeName}' is already registered for {known.Type.FullName}");
            s_factories[typeName] = (type, factory);
        }
    }

    public static bool IsRegistered(string typeName)
    {
        lock (s_lock) return s_factories.ContainsKey(typeName);
    }

    /// <summary>The type registered under that name.</summary>
    public static bool TryGetType(string typeName, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Type? type)
    {
        lock (s_lock)
        {
            bool found = s_factories.TryGetValue(typeName, out var entry);
            type = found ? entry.Type : null;
            return found;
        }
    }

    public static Component Create(string typeName)
    {
        Func<Component> factory;
        lock (s_lock)
        {
            if (!s_factories.TryGetValue(typeName, out var entry))
                throw new SceneDataException($"component type '{typeName}' is not registered");
            factory = entry.Factory;
        }
        return factory() ?? throw new InvalidOperationException($"the factory of '{typeName}' made nothing");
    }
}
