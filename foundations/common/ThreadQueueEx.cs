using System.Runtime.CompilerServices;

namespace Zorv.Base;

/// <summary>
/// A single-producer single-consumer value queue. Values travel in blocks of slots that are
/// linked into a ring: the producer fills a block, the consumer empties it, and a block the
/// consumer has left is filled again on the producer's next lap, so after warm-up nothing is
/// allocated. A new block goes into the ring only when the producer catches up with a block the
/// consumer has not left yet: the queue is then longer than the ring has room for.
/// Publication: each slot carries a mark, the push count that stored its value, written with
/// release ordering after the value; the consumer takes a slot once it reads (acquire) the mark it
/// expects, at a block's end in the first slot of the block the link leads to. The push count is
/// published after the mark and serves only <see cref="Size"/> and <see cref="IsEmpty"/>. The
/// producer reads the consumer's pop count (acquire) only when it moves to the next block, to
/// learn whether the consumer has left it.
/// </summary>
public sealed class ThreadQueueEx<T> : ThreadQueueExTailEnd<T>
{
#pragma warning disable CS0169 // padding only: keeps the producer's end off the next object's line
    private CacheLinePad m_padAfterTail;
#pragma warning restore CS0169

    /// <summary>Makes the first two blocks; call once before the queue is shared.</summary>
    public bool Create()
    {
        // Two blocks, so a consumer that keeps pace has always left one for the producer to refill.
        var first = new ThreadQueueBlock<T>(ThreadQueueBlock<T>.FirstLength, m_nPushCount);
        var second = new ThreadQueueBlock<T>(ThreadQueueBlock<T>.FirstLength, unchecked(m_nPushCount + ThreadQueueBlock<T>.FirstLength));
        first.next = second;
        second.next = first;
        m_oHeadBlock = first;
        m_aHeadSlots = first.slots;
        m_nHeadIndex = 0;
        m_oTailBlock = first;
        m_aTailSlots = first.slots;
        m_nTailIndex = 0;
        return true;
    }

    /// <summary>Producer only.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Push(T value)
    {
        ThreadQueueSlot<T>[] slots = m_aTailSlots;
        int index = m_nTailIndex;
        if ((uint)index >= (uint)slots.Length)
        {
            slots = NextTailBlock();
            index = 0;
        }
        int pushes = unchecked(m_nPushCount + 1);
        ref ThreadQueueSlot<T> slot = ref slots[index];
        slot.item = value;
        // Release: the value (and whatever was written into it before) is visible once its mark is.
        Volatile.Write(ref slot.nMark, pushes);
        m_nTailIndex = index + 1;
        Volatile.Write(ref m_nPushCount, pushes);
    }

    /// <summary>Consumer only. The oldest value, or the default value when the queue is empty.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public T Pop()
    {
        int pops = m_nPopCount;
        ThreadQueueSlot<T>[] slots = m_aHeadSlots;
        int index = m_nHeadIndex;
        if ((uint)index >= (uint)slots.Length)
        {
            ThreadQueueSlot<T>[]? nextSlots = NextHeadBlock(unchecked(pops + 1));
            if (nextSlots == null) return default!;
            slots = nextSlots;
            index = 0;
        }
        ref ThreadQueueSlot<T> slot = ref slots[index];
        if (Volatile.Read(ref slot.nMark) != unchecked(pops + 1)) return default!;
        T value = slot.item;
        slot.item = default!;
        m_nHeadIndex = index + 1;
        // Release: the emptied slot is written before the producer may learn the block is free.
        Volatile.Write(ref m_nPopCount, unchecked(pops + 1));
        return value;
    }

    /// <summary>Whether no push is counted beyond the pops; when false, the consumer's next Pop
    /// yields a value. From the producer only a snapshot.</summary>
    public bool IsEmpty() => Volatile.Read(ref m_nPushCount) == Volatile.Read(ref m_nPopCount);

    /// <summary>Pushes minus pops; from the other thread only a snapshot.</summary>
    public int Size() => unchecked(Volatile.Read(ref m_nPushCount) - Volatile.Read(ref m_nPopCount));

    /// <summary>Consumer only, once the producer has stopped: drops every queued value.</summary>
    public void Release()
    {
        while (!IsEmpty()) Pop();
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private ThreadQueueSlot<T>[] NextTailBlock()
    {
        ThreadQueueBlock<T> full = m_oTailBlock;
        full.nEndCount = m_nPushCount;
        full.bFilled = true;
        ThreadQueueBlock<T> next = full.next;
        // The consumer has left a block once it has taken a value beyond the block's last one
        // (it reads the block's link before that): only then may the block be filled again.
        if (next.bFilled && unchecked(Volatile.Read(ref m_nPopCount) - next.nEndCount) <= 0)
        {
            var grown = new ThreadQueueBlock<T>(Math.Min(full.slots.Length * 2, ThreadQueueBlock<T>.MaxLength), m_nPushCount);
            grown.next = next;
            // Release: the new block's slots and marks are out before the consumer can follow the link.
            Volatile.Write(ref full.next, grown);
            next = grown;
        }
        m_oTailBlock = next;
        m_aTailSlots = next.slots;
        return next.slots;
    }

    /// <summary>Moves the consumer to the next block once that block's first slot holds the value
    /// due; the slots to take it from, or none while it is not there yet.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private ThreadQueueSlot<T>[]? NextHeadBlock(int due)
    {
        // The link is written before the first value of the block it leads to, so a link read too
        // early leads to a block whose first mark is an older one: nothing moves until it is due.
        // (The push count is no guide here: it is published after the mark, so it may trail it.)
        ThreadQueueBlock<T> next = Volatile.Read(ref m_oHeadBlock.next);
        if (Volatile.Read(ref next.slots[0].nMark) != due) return null;
        m_oHeadBlock = next;
        m_aHeadSlots = next.slots;
        return next.slots;
    }
}

/// <summary>A block of slots of a <see cref="ThreadQueueEx{T}"/>; the blocks form a ring.</summary>
internal sealed class ThreadQueueBlock<T>
{
    // A first block of references and marks spans eight cache lines; grown blocks double up to 1024 slots.
    internal const int FirstLength = 32;
    internal const int MaxLength = 1024;

    internal readonly ThreadQueueSlot<T>[] slots;
    /// <summary>The block after this one; written by the producer only.</summary>
    internal ThreadQueueBlock<T> next = null!;
    /// <summary>Producer only: the push count after this block's last value, once filled.</summary>
    internal int nEndCount;
    internal bool bFilled;

    /// <param name="pushes">The push count before the block's first value: no slot may carry the
    /// mark of a value it will take before that value is stored.</param>
    internal ThreadQueueBlock(int length, int pushes)
    {
        slots = new ThreadQueueSlot<T>[length];
        for (int i = 0; i < slots.Length; i++) slots[i].nMark = unchecked(pushes + i);
    }
}

/// <summary>A value and its mark: the push count that stored it, published after the value.</summary>
internal struct ThreadQueueSlot<T>
{
    internal T item;
    internal int nMark;
}

// Same layout trick as ThreadQueue: each end of the queue on a level of its own, padded apart.

/// <summary>The consumer's end of a <see cref="ThreadQueueEx{T}"/>: written by the consumer only.</summary>
public abstract class ThreadQueueExHeadEnd<T> : ThreadQueuePadStart
{
    private protected ThreadQueueBlock<T> m_oHeadBlock = null!;
    private protected ThreadQueueSlot<T>[] m_aHeadSlots = null!;
    private protected int m_nHeadIndex;
    private protected int m_nPopCount;
    private protected ThreadQueueExHeadEnd() { }
}

/// <summary>Padding between the two ends.</summary>
public abstract class ThreadQueueExPadMiddle<T> : ThreadQueueExHeadEnd<T>
{
#pragma warning disable CS0169
    private CacheLinePad m_padBetweenEnds;
#pragma warning restore CS0169
    private protected ThreadQueueExPadMiddle() { }
}

/// <summary>The producer's end: written by the producer only.</summary>
public abstract class ThreadQueueExTailEnd<T> : ThreadQueueExPadMiddle<T>
{
    private protected ThreadQueueBlock<T> m_oTailBlock = null!;
    private protected ThreadQueueSlot<T>[] m_aTailSlots = null!;
    private protected int m_nTailIndex;
    private protected int m_nPushCount;
    private protected ThreadQueueExTailEnd() { }
}
