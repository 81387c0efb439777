using Zorv.Engine;
using Zorv.Platform;

namespace Zorv.Render;

/// <summary>
/// Runs the authored enter, exit and frame handlers of the animation its object's animator plays.
/// Scene value "events": one object per animation: "animation" (asset reference), "onEnter" and "onExit"
/// (handlers without arguments), "frames": objects of "frame", "handlers" (taking the frame's parameter) and
/// the parameter's fields ("boneName", "effectTemplateObject" as an asset reference, "inheritRotate",
/// "soundEventName", "switchGroupName", "switchName"). A handler is "ComponentType.Method", a public method of a
/// component on the same object; those components come before this one, so that they are awake when bound.
/// </summary>
public sealed class AnimationEventExecutor : Behaviour
{
    private sealed record Handler(string TypeName, string Method);

    private sealed record AuthoredFrame(int Frame, Handler[] Handlers, EventParameter Parameter);

    private sealed record AuthoredEvent(SpriteAnimation Animation, Handler[] OnEnter, Handler[] OnExit, AuthoredFrame[] Frames);

    public AnimationEvent[]? m_AnimationEvents;
    private AnimationEvent? m_CurrentAnimationEvent;
    // Shared by a template and its copies; each copy binds its own records when it wakes.
    private AuthoredEvent[]? m_Authored;

    public AnimationEvent? currentAnimationEvent => m_CurrentAnimationEvent;

    protected override void ApplySceneValues(SceneValues values)
    {
        if (!values.Has("events")) return;
        var events = values.GetObjects("events");
        m_Authored = new AuthoredEvent[events.Length];
        for (int i = 0; i < events.Length; i++)
        {
            var e = events[i];
            if (!e.Has("animation")) throw new SceneDataException("AnimationEventExecutor: every event names its \"animation\"");
            var frames = e.GetObjects("frames").Select(f => new AuthoredFrame(f.GetInt("frame"), Handlers(f, "handlers", typeof(EventParameter)), new EventParameter
            {
                boneName = f.GetString("boneName", "") ?? "",
                effectTemplateObject = f.GetAsset<SceneObject>("effectTemplateObject"),
                inheritRotate = f.GetBool("inheritRotate", true),
                soundEventName = f.GetString("soundEventName", "") ?? "",
                switchGroupName = f.GetString("switchGroupName", "") ?? "",
                switchName = f.GetString("switchName", "") ?? "",
            })).ToArray();
            var onEnter = Handlers(e, "onEnter", null);
            var onExit = Handlers(e, "onExit", null);
            var animation = e.GetAsset<SpriteAnimation>("animation") ?? throw new SceneDataException("AnimationEventExecutor: every event names its \"animation\"");
            m_Authored[i] = new AuthoredEvent(animation, onEnter, onExit, frames);
        }
    }

    private static Handler[] Handlers(SceneValues values, string key, Type? parameter)
    {
        var names = values.GetStrings(key);
        var result = new Handler[names.Length];
        for (int i = 0; i < names.Length; i++)
        {
            int dot = names[i].LastIndexOf('.');
            string typeName = dot > 0 ? names[i][..dot] : "";
            string method = names[i][(dot + 1)..];
            if (!ComponentRegistry.TryGetType(typeName, out var type)
                || type.GetMethod(method, parameter == null ? Type.EmptyTypes : [parameter]) is not { IsStatic: false, IsPublic: true })
                throw new SceneDataException($"AnimationEventExecutor: '{names[i]}' is no public method {(parameter == null ? "without arguments" : "taking the frame's parameter")} of a component type");
            result[i] = new Handler(typeName, method);
        }
        return result;
    }

    protected override void Awake()
    {
        if (m_Authored == null) return;
        m_AnimationEvents = m_Authored.Select(a => new AnimationEvent
        {
            animation = a.Animation,
            onEnterEvent = Bind<Action>(a.OnEnter),
            onExitEvent = Bind<Action>(a.OnExit),
            onUpdateEvents = a.Frames.Select(BindFrame).ToArray(),
        }).ToArray();
    }

    private AnimationEvent.Event BindFrame(AuthoredFrame f)
    {
        var e = new AnimationEvent.Event { triggerFrame = f.Frame, eventParameter = f.Parameter };
        foreach (var h in f.Handlers)
            if (BindOne<Action<EventParameter>>(h) is { } call) e.action.AddListener(call);
        return e;
    }

    private T? Bind<T>(Handler[] handlers) where T : Delegate
    {
        T? all = null;
        foreach (var h in handlers) all = (T?)Delegate.Combine(all, BindOne<T>(h));
        return all;
    }

    private T? BindOne<T>(Handler h) where T : Delegate
    {
        var target = GetComponent(h.TypeName);
        if (target == null)
        {
            EngineLog.LogError($"{SceneObject.Name}: animation event handler {h.TypeName}.{h.Method} has no {h.TypeName} on its object");
            return null;
        }
        return (T)Delegate.CreateDelegate(typeof(T), target, h.Method);
    }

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
