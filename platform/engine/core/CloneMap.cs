namespace Zorv.Engine;

/// <summary>Originals and their copies of one <see cref="EngineObject.Instantiate{T}(T)"/>.</summary>
public sealed class CloneMap
{
    private readonly Dictionary<EngineObject, EngineObject> m_map = new(ReferenceEqualityComparer.Instance);
    private readonly List<(EngineObject, EngineObject)> m_pairs = new();

    internal void Add(EngineObject original, EngineObject copy)
    {
        m_map[original] = copy;
        m_pairs.Add((original, copy));
    }

    internal IReadOnlyList<(EngineObject Original, EngineObject Copy)> Pairs => m_pairs;

    /// <summary>The copy of <paramref name="obj"/> when it was inside the copied tree; otherwise <paramref name="obj"/> itself.</summary>
    public T? Remap<T>(T? obj) where T : EngineObject =>
        obj != null && m_map.TryGetValue(obj, out var copy) ? (T)copy : obj;
}
