using Zorv.Engine;

namespace Zorv.UI;

/// <summary>A button that fires as soon as it is pressed and can show a selected sprite. Scene values: "selectedSprite", "unSelectedSprite".</summary>
public class ClickButton : Selectable
{
    public sealed class ClickEvent : EngineEvent { }

    public Sprite? selectedSprite;
    public Sprite? unSelectedSprite;

    private readonly ClickEvent m_OnClick = new();

    public ClickEvent onClick => m_OnClick;

    protected override void ApplySceneValues(SceneValues values)
    {
        base.ApplySceneValues(values);
        selectedSprite = UISpriteValue.Read(values, "selectedSprite", selectedSprite);
        unSelectedSprite = UISpriteValue.Read(values, "unSelectedSprite", unSelectedSprite);
    }

    public void Select() => RequireImage().overrideSprite = selectedSprite;

    public void UnSelect() => RequireImage().overrideSprite = unSelectedSprite;

    // No base handling: the button fires on press and shows no pressed state.
    public override void OnPointerDown(PointerEventData eventData)
    {
        if (IsInteractable()) m_OnClick.Invoke();
    }

    private UIImage RequireImage() => image ?? throw new NullReferenceException($"ClickButton on '{SceneObject.Name}' has no image");
}
