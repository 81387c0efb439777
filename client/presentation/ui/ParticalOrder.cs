using Zorv.Engine;

namespace Zorv.UI;

/// <summary>Gives the renderers of its object and its active children one sorting order. Scene value: "order".</summary>
public sealed class ParticalOrder : Behaviour
{
    public int order;

    protected override void ApplySceneValues(SceneValues values) => order = values.GetInt("order", order);

    public void SetOrder(int n)
    {
        order = n;
        foreach (var r in GetComponentsInChildren<Renderer>(includeInactive: false)) r.SortingOrder = order;
    }
}
