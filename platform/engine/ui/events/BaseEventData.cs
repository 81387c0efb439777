namespace Zorv.Engine;

/// <summary>What an event handler is told: the event system that sent it; <see cref="used"/> marks it handled.</summary>
public class BaseEventData
{
    public BaseEventData(EventSystem? eventSystem) => currentEventSystem = eventSystem;

    public EventSystem? currentEventSystem { get; }
    public bool used { get; private set; }
    public void Use() => used = true;
    public SceneObject? selectedObject => currentEventSystem?.currentSelectedGameObject;
}
