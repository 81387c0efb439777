using Zorv.Engine;

namespace Zorv.UI;

/// <summary>
/// Raises <see cref="m_OnHasExtraChild"/> when the number of active children crosses the threshold: true when it
/// rises above it, false when it falls back. Scene value: "childCheckCount".
/// </summary>
public sealed class ChildCountChecker : Behaviour
{
    public sealed class HasExtraChild : EngineEvent<bool> { }

    public readonly HasExtraChild m_OnHasExtraChild = new();
    public int m_ChildCheckCount = 1;
    public int m_PreChildCount;

    protected override void ApplySceneValues(SceneValues values) => m_ChildCheckCount = values.GetInt("childCheckCount", m_ChildCheckCount);

    protected override void Start() => m_PreChildCount = Transform.ChildCount;

    /// <summary>Active children counted in order, stopping once past the threshold.</summary>
    private int ActiveCount()
    {
        int n = 0;
        foreach (var child in Transform.Children)
        {
            if (child.SceneObject.ActiveSelf) n++;
            if (n > m_ChildCheckCount) break;
        }
        return n;
    }

    protected override void Update()
    {
        int c = ActiveCount(), p = m_PreChildCount, k = m_ChildCheckCount;
        if (p <= k && k < c)
        {
            m_OnHasExtraChild.Invoke(true);
            m_PreChildCount = c;
        }
        else if (c <= k && k < p)
        {
            m_OnHasExtraChild.Invoke(false);
            m_PreChildCount = c;
        }
    }
}
