using Zorv.Engine;

namespace Zorv.Render;

/// <summary>Runs the authored enter, exit and frame handlers of the animation its object's animator plays.</summary>
public sealed class AnimationEventExecutor : Behaviour
{
    public AnimationEvent[]? m_AnimationEvents;
    private AnimationEvent? m_CurrentAnimationEvent;

    public AnimationEvent? currentAnimationEvent => m_CurrentAnimationEvent;

    /// <summary>After every switch: the first record of the animation becomes current and its enter handlers run.</summary>
    public void OnAnimationEnter(SpriteAnimation animation)
    {
        if (m_AnimationEvents == null) return;
        foreach (var e in m_AnimationEvents)
        {
            if (e != null && ReferenceEquals(e.animation, animation))
            {
                m_CurrentAnimationEvent = e;
                break;
            }
        }
        m_CurrentAnimationEvent?.onEnterEvent?.Invoke();
    }

    /// <summary>On every frame render: the current record's events of that frame, in array order.</summary>
    public void OnAnimationUpdate(SpriteAnimation? animation, int frameIndex)
    {
        var events = m_CurrentAnimationEvent?.onUpdateEvents;
        if (events == null) return;
        foreach (var e in events)
            if (e != null && e.triggerFrame == frameIndex) e.Invoke();
    }

    /// <summary>Before every switch away and when the animator is disabled.</summary>
    public void OnAnimationExit(SpriteAnimation? animation)
    {
        var current = m_CurrentAnimationEvent;
        if (current == null) return;
        m_CurrentAnimationEvent = null;
        current.onExitEvent?.Invoke();
    }

    public AnimationEvent? GetAnimationEvent(SpriteAnimation anim)
    {
        foreach (var e in m_AnimationEvents!)
            if (ReferenceEquals(e.animation, anim)) return e;
        return null;
    }

    public AnimationEvent AddAnimationEvent(SpriteAnimation anim)
    {
        var record = new AnimationEvent { animation = anim };
        var old = m_AnimationEvents ?? [];
        var events = new AnimationEvent[old.Length + 1];
        Array.Copy(old, events, old.Length);
        events[^1] = record;
        m_AnimationEvents = events;
        return record;
    }

    public void RemoveAnimationEvent(SpriteAnimation anim)
    {
        int at = Array.FindIndex(m_AnimationEvents!, e => ReferenceEquals(e.animation, anim));
        if (at < 0) return;
        if (m_AnimationEvents!.Length == 1)
        {
            m_AnimationEvents = null;
            return;
        }
        var events = new AnimationEvent[m_AnimationEvents.Length - 1];
        Array.Copy(m_AnimationEvents, 0, events, 0, at);
        Array.Copy(m_AnimationEvents, at + 1, events, at, events.Length - at);
        m_AnimationEvents = events;
    }
}
