namespace Zorv.Render;

/// <summary>The authored handlers of one animation: on enter, on exit and at given frames.</summary>
[Serializable]
public sealed class AnimationEvent
{
    /// <summary>One frame event.</summary>
    [Serializable]
    public sealed class Event
    {
        public int triggerFrame;
        public EventParameter eventParameter = new();
        public EventAction action = new();

        public void Invoke() => action.Invoke(eventParameter);
    }

    public SpriteAnimation? animation;
    public Action? onEnterEvent;
    public Action? onExitEvent;
    public Event[]? onUpdateEvents;
}
