using Zorv.Common;
using Zorv.Engine;
using Zorv.Platform;

namespace Zorv.Render;

/// <summary>Advances every registered animator at the engine's fixed step, from one array walk.</summary>
public sealed class AnimateUpdate : Behaviour
{
    private static AnimateUpdate? m_AnimateUpdate;
    private static readonly FastList<SpriteAnimate> m_SpriteAnimateList = new();

    /// <summary>The driver, or none before one is created or after it is destroyed.</summary>
    public static AnimateUpdate? Instance => IsAlive(m_AnimateUpdate) ? m_AnimateUpdate : null;

    /// <summary>The registered animators; slot i holds the animator whose <c>ListIndex</c> is i.</summary>
    public static IReadOnlyList<SpriteAnimate> Registered => m_SpriteAnimateList;

    protected override void Awake() => m_AnimateUpdate = this;

    public void Add(SpriteAnimate spriteAnimate)
    {
        if (spriteAnimate.ListIndex >= 0) return;
        spriteAnimate.ListIndex = m_SpriteAnimateList.Count;
        m_SpriteAnimateList.Add(spriteAnimate);
    }

    /// <summary>Swap removal; the caller resets the removed animator's own slot.</summary>
    public void Remove(SpriteAnimate spriteAnimate)
    {
        int i = spriteAnimate.ListIndex;
        if (i < 0 || i >= m_SpriteAnimateList.Count || !ReferenceEquals(m_SpriteAnimateList[i], spriteAnimate)) return;
        var moved = m_SpriteAnimateList.RemoveAtSwap(i);
        if (i < m_SpriteAnimateList.Count) moved.ListIndex = i;
    }

    /// <summary>
    /// Steps every animator; the count is read on every pass, so one registered during the walk is
    /// advanced in the same step and one moved into a removed slot waits for the next.
    /// </summary>
    public static void UpdateAnimation(float deltaTime)
    {
        // Asked for all at once: after a frame is shown the animators are out of the caches, and
        // stepped one after the other each would be waited for in turn.
        for (int i = 0; i < m_SpriteAnimateList.Count; i++) CacheHint.Lines(m_SpriteAnimateList[i], 3);
        for (int i = 0; i < m_SpriteAnimateList.Count; i++)
            m_SpriteAnimateList[i].UpdateAnimation(deltaTime);
    }

    protected override void FixedUpdate() => UpdateAnimation(Time.DeltaTime);

    protected override void OnDestroy()
    {
        // Animators left registered would keep slots in an emptied list and never join a later driver.
        for (int i = 0; i < m_SpriteAnimateList.Count; i++) m_SpriteAnimateList[i].ListIndex = -1;
        m_SpriteAnimateList.Clear();
        if (ReferenceEquals(m_AnimateUpdate, this)) m_AnimateUpdate = null;
    }
}
