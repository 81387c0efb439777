namespace Zorv.Engine;

/// <summary>A behaviour that draws each frame while it is enabled on an active object; lower <see cref="SortOrder"/> draws first.</summary>
public abstract class Drawable : Behaviour
{
    private int m_sortOrder;

    // Its slot in the engine it was enabled under, while enabled; -1 otherwise.
    internal Engine? m_drawEngine;
    internal int m_drawSlot = -1;

    // Rises with every change of any drawable's order, in any engine: a draw list sorted since the
    // last rise still stands when no drawable came or went.
    internal static long s_orderChanges;

    public int SortOrder
    {
        get => m_sortOrder;
        set
        {
            if (value != m_sortOrder) Interlocked.Increment(ref s_orderChanges);
            m_sortOrder = value;
            if (m_drawSlot >= 0) m_drawEngine!.SlotAt(m_drawSlot).SortOrder = value;
        }
    }

    public abstract void Draw(IDrawSurface surface);

    /// <summary>Writes what the passes read into a new slot (its drawable, order and live flag are set).</summary>
    internal virtual void FillSlot(ref DrawSlot slot) { }

    internal override void ResetEngineState()
    {
        base.ResetEngineState();
        m_drawEngine = null;
        m_drawSlot = -1;
    }

    protected override void ApplySceneValues(SceneValues values)
    {
        SortOrder = values.GetInt("sortOrder", SortOrder);
    }
}
