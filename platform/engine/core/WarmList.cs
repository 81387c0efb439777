using System.Runtime.CompilerServices;
using Zorv.Platform;

namespace Zorv.Engine;

/// <summary>
/// The memory a per-frame pass over many objects reads, fetched back into the processor's caches all
/// at once when the pass next runs in a later frame. Showing a frame pushes most of the process's memory
/// out of the caches, and a pass that then reads a few hundred objects one after the other waits for each
/// in turn; asking for all of them first lets the waits overlap. Only a hint to the processor: it reads
/// and changes nothing, so what the pass does is the same with or without it. It keeps addresses, not
/// references (an object moved or collected meanwhile merely wastes its hint). One list serves one thread.
/// </summary>
public sealed class WarmList
{
    // A frame's notes beyond this are left out (a pass this large is not what the list is for).
    public const int MaxItems = 4096;

    private readonly int m_lines;
    private nint[] m_items = new nint[64];
    private int m_count;
    private int m_frame;
    // Which engine the frame number is of (its identity code: a list keeps no engine alive).
    private int m_engineId;

    /// <summary>A list fetching the first <paramref name="lines"/> cache lines at each address noted.</summary>
    public WarmList(int lines)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(lines, 1);
        m_lines = lines;
    }

    /// <summary>The addresses noted since the last fetch.</summary>
    public int Count => m_count;

    /// <summary>
    /// Notes two objects the current frame's pass reads (the second may be none). The first note in
    /// a later frame (of the thread's engine) first fetches what was noted before and forgets it.
    /// </summary>
    public void Note(object first, object? second)
    {
        if (!Room(2)) return;
        m_items[m_count] = CacheHint.AddressOf(first);
        m_items[m_count + 1] = second is null ? 0 : CacheHint.AddressOf(second);
        m_count += 2;
    }

    private bool Room(int n)
    {
        var engine = Engine.CurrentOrNull;
        if (engine == null) return false;
        int frame = engine.TimeState.FrameCount;
        int engineId = RuntimeHelpers.GetHashCode(engine);
        if (frame != m_frame || engineId != m_engineId)
        {
            Fetch();
            m_frame = frame;
            m_engineId = engineId;
        }
        if (m_count + n > MaxItems) return false;
        if (m_count + n > m_items.Length) Array.Resize(ref m_items, m_items.Length * 2);
        return true;
    }

    private void Fetch()
    {
        var items = m_items;
        for (int i = 0; i < m_count; i++) CacheHint.Lines(items[i], m_lines);
        m_count = 0;
    }
}
