using Zorv.Engine;
using Zorv.Platform;

namespace Zorv.UI;

/// <summary>
/// Turns the common pointer and selection events of its object into callbacks that get the object.
/// These seven events skip the trigger's own entries; the other events keep them.
/// </summary>
public class EventTriggerListener : EventTrigger
{
    public delegate void VoidDelegate(SceneObject go);

    public VoidDelegate? onClick;
    public VoidDelegate? onDown;
    public VoidDelegate? onEnter;
    public VoidDelegate? onExit;
    public VoidDelegate? onUp;
    public VoidDelegate? onSelect;
    public VoidDelegate? onUpdateSelect;

    /// <summary>The listener on the object, added when it has none.</summary>
    public static EventTriggerListener Get(SceneObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        return go.GetComponent<EventTriggerListener>() ?? go.AddComponent<EventTriggerListener>();
    }

    public override void OnPointerClick(PointerEventData eventData)
    {
        var call = onClick;
        if (call == null) return;
        EngineLog.Log($"---------- {call.Method.Name} : calling onClick");
        call(SceneObject);
    }

    public override void OnPointerDown(PointerEventData eventData) => onDown?.Invoke(SceneObject);
    public override void OnPointerEnter(PointerEventData eventData) => onEnter?.Invoke(SceneObject);
    public override void OnPointerExit(PointerEventData eventData) => onExit?.Invoke(SceneObject);
    public override void OnPointerUp(PointerEventData eventData) => onUp?.Invoke(SceneObject);
    public override void OnSelect(BaseEventData eventData) => onSelect?.Invoke(SceneObject);
    public override void OnUpdateSelected(BaseEventData eventData) => onUpdateSelect?.Invoke(SceneObject);
}
