using Scene;
using Zorv.Engine;
using Zorv.Platform;

namespace Zorv.Game;

/// <summary>Gives its own renderer the sorting order of the nearest tile on its object or above it, after every sort while visible.</summary>
public sealed class FollowTileBaseOrder : Behaviour
{
    private TileBase? m_FollowTileBase;
    private Renderer? m_Renderer;
    private OnPostMapSort? _OnPostMapSort;

    protected override void Awake()
    {
        m_Renderer = GetComponent<Renderer>();
        _OnPostMapSort = OnPostMapSort;
    }

    protected override void OnBecameVisible()
    {
        if (_OnPostMapSort != null) TileMapSorting.s_hsMapSort.Add(_OnPostMapSort);
    }

    protected override void OnBecameInvisible()
    {
        if (_OnPostMapSort != null) TileMapSorting.s_hsMapSort.Remove(_OnPostMapSort);
    }

    protected override void OnDisable() => m_FollowTileBase = null;

    // A destroyed follower must not stay among the listeners.
    protected override void OnDestroy() => OnBecameInvisible();

    public void OnPostMapSort()
    {
        if (m_FollowTileBase == null || m_FollowTileBase.IsDestroyed) m_FollowTileBase = GetComponentInParent<TileBase>();
        if (m_FollowTileBase != null)
        {
            m_Renderer!.SortingOrder = m_FollowTileBase.GetSortingOrder();
            return;
        }
        var parent = Transform.Parent;
        if (parent != null) EngineLog.LogError($"[{Name}] lack of TileBase component in parent[{parent.SceneObject.Name}]!");
    }
}
