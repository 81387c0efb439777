namespace Zorv.Engine;

/// <summary>The bundles loaded in one engine, by full name ("name" or "name.variant").</summary>
public sealed class BundleRegistry
{
    private readonly Dictionary<string, AssetBundle> m_bundles = new(StringComparer.Ordinal);

    internal BundleRegistry(Engine engine) { _ = engine; }

    public IReadOnlyCollection<AssetBundle> Loaded => m_bundles.Values;

    public AssetBundle? Get(string fullName) => m_bundles.GetValueOrDefault(fullName);

    /// <summary>
    /// A dependency is met by the bundle of that full name, by any variant of that name, or, for a
    /// dependency on one variant ("name.variant"), by another variant of the same name (the loader
    /// may pick a preferred variant).
    /// </summary>
    internal bool IsSatisfied(string dependency)
    {
        if (m_bundles.ContainsKey(dependency)) return true;
        int dot = dependency.LastIndexOf('.');
        foreach (var b in m_bundles.Values)
        {
            if (b.BaseName == dependency) return true;
            if (dot > 0 && b.Variant != null && string.CompareOrdinal(b.BaseName, 0, dependency, 0, dot) == 0 && b.BaseName.Length == dot) return true;
        }
        return false;
    }

    internal void Add(AssetBundle bundle)
    {
        if (m_bundles.ContainsKey(bundle.Name))
            throw new BundleException($"bundle '{bundle.Name}' is already loaded");
        m_bundles.Add(bundle.Name, bundle);
    }

    internal void Remove(AssetBundle bundle)
    {
        if (m_bundles.TryGetValue(bundle.Name, out var b) && b == bundle) m_bundles.Remove(bundle.Name);
    }

    internal (AssetBundle Bundle, string Scene)? FindScene(string name)
    {
        foreach (var b in m_bundles.Values)
        {
            if (name.Length == 0 && b.FirstSceneName != null) return (b, b.FirstSceneName);
            if (b.ContainsScene(name)) return (b, name);
        }
        return null;
    }

    internal void UnloadAll()
    {
        foreach (var b in m_bundles.Values.ToArray()) b.Unload(true);
    }
}
