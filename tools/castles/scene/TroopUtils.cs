using Zorv.Engine;

namespace CityTools;

/// <summary>Small helpers of the castle layout editor's scene.</summary>
public static class TroopUtils
{
    /// <summary>Shows an object in the engine's editor; the window has no such view, so it does nothing.</summary>
    public static void PingToObject(SceneObject? obj, bool jump) { }

    /// <summary>An empty object named "ErrorObj" under the parent; monster models are not loaded.</summary>
    public static SceneObject LoadAssetObj(string path, Transform? parent)
    {
        var obj = new SceneObject("ErrorObj");
        obj.Transform.SetParent(parent, false);
        return obj;
    }

    /// <summary>Of every active Init and Master root under <paramref name="root"/>, only the first active troop stays active.</summary>
    public static void HideAllTroopExceptFrist(Transform root)
    {
        ArgumentNullException.ThrowIfNull(root);
        foreach (RTroopTypeTag tag in root.SceneObject.GetComponentsInChildren<RTroopTypeTag>())
        {
            if (tag.troopType == ETroopType.Attacker)
                continue;
            bool first = true;
            foreach (RCastleTroops troop in tag.SceneObject.GetComponentsInChildren<RCastleTroops>())
            {
                if (first)
                {
                    first = false;
                    continue;
                }
                troop.SceneObject.SetActive(false);
            }
        }
    }

    /// <summary>Destroys every child of the object at once, last child first.</summary>
    internal static void DestroyChildren(Transform parent)
    {
        for (int i = parent.ChildCount - 1; i >= 0; i--)
            EngineObject.DestroyNow(parent.GetChild(i).SceneObject);
    }

    /// <summary>A scene value v in map units to the scene: v / 100.</summary>
    internal static float ToScene(int v) => v / 100f;

    /// <summary>
    /// A scene coordinate back to map units, truncated toward zero. Single-precision positions carry
    /// a little error (a monster at 120 relative to a castle at 600 reads 119.99998): a thousandth of
    /// a map unit is allowed for it, or every load and save would move monsters by one unit.
    /// </summary>
    internal static int ToMap(float c)
    {
        double v = c * 100.0;
        return (int)Math.Truncate(v + Math.CopySign(1e-3, v));
    }

    /// <summary>A new object with one component, under the parent at local position zero.</summary>
    internal static T Create<T>(string name, Transform? parent) where T : Component, new()
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent, false);
        obj.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        return obj.AddComponent<T>();
    }
}
