namespace Zorv.Engine;

/// <summary>
/// Settings for the UI graphics on its object and below: whether they take pointer rays, whether they are
/// interactable, and an alpha (kept for the scripts; drawing does not use it). Scene values: "alpha",
/// "interactable", "blocksRaycasts", "ignoreParentGroups".
/// </summary>
public sealed class CanvasGroup : Component
{
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;
    public bool ignoreParentGroups;

    protected override void ApplySceneValues(SceneValues values)
    {
        alpha = Math.Clamp(values.GetFloat("alpha", alpha), 0f, 1f);
        interactable = values.GetBool("interactable", interactable);
        blocksRaycasts = values.GetBool("blocksRaycasts", blocksRaycasts);
        ignoreParentGroups = values.GetBool("ignoreParentGroups", ignoreParentGroups);
    }

    /// <summary>Whether the groups from the object up (to one that ignores its parents) let pointer rays hit it.</summary>
    public static bool BlocksRaycasts(SceneObject obj)
    {
        for (var t = obj.Transform; t != null; t = t.Parent)
        {
            var group = t.SceneObject.GetComponent<CanvasGroup>();
            if (group == null) continue;
            if (!group.blocksRaycasts) return false;
            if (group.ignoreParentGroups) return true;
        }
        return true;
    }
}
