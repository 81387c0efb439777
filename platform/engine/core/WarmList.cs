using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Zorv.Engine;

/// <summary>
/// The objects a per-frame pass over many objects reads, fetched back into the processor's caches all
/// at once when the pass next runs in a later frame. Showing a frame pushes most of the process's memory
/// out of the caches, and a pass that then reads a few hundred objects one after the other waits for each
/// in turn; asking for all of them first lets the waits overlap. Only a hint to the processor: it reads
/// and changes nothing, so what the pass does is the same with or without it. One list serves one thread.
/// </summary>
public sealed class WarmList
{
    // A frame's notes beyond this are left out (a pass this large is not what the list is for).
    public const int MaxItems = 4096;

    private readonly int m_lines;
    private object?[] m_items = new object?[64];
    private int m_count;
    private int m_frame;
    private Engine? m_engine;

    /// <summary>A list fetching the first <paramref name="lines"/> cache lines of each object.</summary>
    public WarmList(int lines)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(lines, 1);
        m_lines = lines;
    }

    /// <summary>The objects noted since the last fetch.</summary>
    public int Count => m_count;

    /// <summary>
    /// Notes two objects the current frame's pass reads (the second may be none). The first note in
    /// a later frame (of the thread's engine) first fetches the objects noted before and forgets them.
    /// </summary>
    public void Note(object first, object? second)
    {
        var engine = Engine.CurrentOrNull;
        if (engine == null) return;
        int frame = engine.TimeState.FrameCount;
        if (frame != m_frame || !ReferenceEquals(engine, m_engine))
        {
            Fetch();
            m_frame = frame;
            m_engine = engine;
        }
        int n = m_count;
        if (n + 2 > MaxItems) return;
        if (n + 2 > m_items.Length) Array.Resize(ref m_items, m_items.Length * 2);
        m_items[n] = first;
        m_items[n + 1] = second ?? first;
        m_count = n + 2;
    }

    private unsafe void Fetch()
    {
        var items = m_items;
        int n = m_count;
        if (Sse.IsSupported)
        {
            for (int i = 0; i < n; i++)
            {
                object o = items[i]!;
                // The object's address now; should a collection move it meanwhile, the hint is merely wasted.
                byte* p = (byte*)Unsafe.As<object, nint>(ref o);
                for (int k = 0; k < m_lines; k++) Sse.Prefetch0(p + 64 * k);
            }
        }
        Array.Clear(items, 0, n);
        m_count = 0;
    }
}
