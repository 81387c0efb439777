/*
 * Toggles a pressed button between two states, each with its own override sprite and event. A
 * press runs Select or UnSelect by the current flag, and scripts can call both directly, which
 * skips the interactable check.
 */
using Zorv.Engine;

namespace Zorv.UI;

/// <summary>A button that flips between selected and unselected on each press. Scene values: "selectedSprite", "unSelectedSprite".</summary>
public class SelectButton : Selectable
{
    public sealed class SelectEvent : EngineEvent { }
    public sealed class UnSelectEvent : EngineEvent { }

    public Sprite? selectedSprite;
    public Sprite? unSelectedSprite;

    private readonly SelectEvent m_OnSelect = new();
    private readonly UnSelectEvent m_UnSelect = new();
    private bool m_Selected;

    public SelectEvent onSelect => m_OnSelect;
    public UnSelectEvent onUnSelect => m_UnSelect;
    public bool isSelected => m_Selected;

    protected override void ApplySceneValues(SceneValues values)
    {
        base.ApplySceneValues(values);
        // An empty or missing value keeps the sprite set so far.
        selectedSprite = UISpriteValue.Read(values, "selectedSprite", selectedSprite);
        unSelectedSprite = UISpriteValue.Read(values, "unSelectedSprite", unSelectedSprite);
    }

    public void Select()
    {
        // The flag changes before the event fires, so a listener that reads isSelected sees the
        // new state. A second call while already selected fires the event again.
        m_Selected = true;
        RequireImage().overrideSprite = selectedSprite;
        m_OnSelect.Invoke();
    }

    public void UnSelect()
    {
        m_Selected = false;
        RequireImage().overrideSprite = unSelectedSprite;
        m_UnSelect.Invoke();
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        if (m_Selected) UnSelect();
        else Select();
    }

    private UIImage RequireImage() => image ?? throw new NullReferenceException($"SelectButton on '{SceneObject.Name}' has no image");
}
