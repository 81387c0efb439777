using System.Runtime.CompilerServices;

namespace Zorv.Engine;

/// <summary>
/// Base of everything the engine owns: scene objects, components and loaded assets. A destroyed
/// object stays reachable through old references but tests as gone (<see cref="IsGone"/>).
/// </summary>
public abstract class EngineObject
{
    private static int s_nextInstanceId;

    private string m_name;
    private bool m_destroyed;

    protected EngineObject(string? name)
    {
        m_name = name ?? "";
        InstanceId = Interlocked.Increment(ref s_nextInstanceId);
    }

    /// <summary>Unique for the life of the process; never reused.</summary>
    public int InstanceId { get; private set; }

    public virtual string Name
    {
        get => m_name;
        set => m_name = value ?? "";
    }

    public bool IsDestroyed => m_destroyed;

    /// <summary>Engine bookkeeping flags (0x04 not saved, 0x10 and 0x20 kept when unreferenced); the engine does not act on them.</summary>
    public int HideFlags { get; set; }

    /// <summary>The flags of objects made at run time that are never saved (0x04 | 0x10 | 0x20).</summary>
    public const int DontSave = 0x34;

    /// <summary>True for none and for an object that has been destroyed.</summary>
    public static bool IsGone([System.Diagnostics.CodeAnalysis.NotNullWhen(false)] EngineObject? obj) => obj is null || obj.m_destroyed;

    public static bool IsAlive([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] EngineObject? obj) => obj is not null && !obj.m_destroyed;

    /// <summary>A hash equal for the same object and stable for its life.</summary>
    public int IdentityHash => RuntimeHelpers.GetHashCode(this);

    /// <summary>Destroys the object at the end of the current frame, or after <paramref name="delaySeconds"/> of scaled time.</summary>
    public static void Destroy(EngineObject? obj, float delaySeconds = 0f)
    {
        if (IsGone(obj)) return;
        var engine = Engine.CurrentOrNull;
        if (engine == null) { DestroyNow(obj); return; }
        engine.ScheduleDestroy(obj, delaySeconds);
    }

    /// <summary>Destroys the object at once: disable and destroy callbacks run before this returns.</summary>
    public static void DestroyNow(EngineObject? obj)
    {
        if (IsGone(obj)) return;
        obj.DestroySelf();
    }

    /// <summary>
    /// A copy of <paramref name="original"/>; a scene object is copied with its children and
    /// components, named with "(Clone)" appended, and placed as a root of the active scene at the
    /// original's world placement.
    /// </summary>
    public static T Instantiate<T>(T original) where T : EngineObject => Instantiate(original, null, false);

    /// <summary>As <see cref="Instantiate{T}(T)"/>, placed under <paramref name="parent"/> (local placement copied, or world placement kept).</summary>
    public static T Instantiate<T>(T original, Transform? parent, bool keepWorldPlacement = false) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed) throw new InvalidOperationException($"cannot copy '{original.Name}': it has been destroyed");
        return (T)original.CloneObject(parent, keepWorldPlacement);
    }

    /// <summary>Copies the object; scene objects and components override this.</summary>
    internal virtual EngineObject CloneObject(Transform? parent, bool keepWorldPlacement)
    {
        var copy = (EngineObject)MemberwiseClone();
        copy.InitCopy(m_name + "(Clone)");
        return copy;
    }

    internal void InitCopy(string name)
    {
        m_name = name;
        m_destroyed = false;
        InstanceId = Interlocked.Increment(ref s_nextInstanceId);
    }

    /// <summary>Runs the object's own destruction; called once.</summary>
    internal virtual void DestroySelf() => MarkDestroyed();

    internal void MarkDestroyed() => m_destroyed = true;

    public override string ToString() => $"{m_name} ({GetType().Name})";
}
