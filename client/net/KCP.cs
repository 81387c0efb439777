/*
 * Carries messages over datagrams through two pairs of queues. Send cuts a message into snd_queue;
 * Flush numbers what the window admits, moves it to snd_buf and encodes it for the output handler,
 * and it stays there until Input reads an acknowledgement covering it. Incoming data goes from
 * Input into rcv_buf, sorted by number, then through MoveReceived into rcv_queue, where Recv or
 * DropMessage takes whole messages. Update supplies the clock that round-trip times and resend
 * deadlines are measured with, and Flush does nothing before its first call. Segments and their
 * payloads are pooled and have one owner at a time.
 */
using System.Buffers.Binary;
using Zorv.Base;

namespace Zorv.Net;

/// <summary>
/// A KCP reliable-UDP session: messages are cut into numbered segments, sent within the send
/// and remote windows, acknowledged, retransmitted on time-out or after skipping
/// acknowledgements, and reassembled in order. All times are 32-bit millisecond clock values
/// compared by their signed difference, so the clock may wrap. Congestion control is not used
/// (the session runs with the congestion window off); retransmission counts never end the
/// session. Single-threaded: the owner calls everything from one thread.
/// </summary>
public sealed class KCP
{
    /// <summary>
    /// Header bytes: conversation 4, command 1, fragment 1, window 2, then time, number, una and
    /// length at 4 each, which makes 24.
    /// </summary>
    public const int IKCP_OVERHEAD = 24;
    public const byte IKCP_CMD_PUSH = 81;
    public const byte IKCP_CMD_ACK = 82;
    public const byte IKCP_CMD_WASK = 83;
    public const byte IKCP_CMD_WINS = 84;
    /// <summary>
    /// Bits of the probe field: ASK_SEND makes the next Flush ask for the peer's window, ASK_TELL
    /// makes it report ours.
    /// </summary>
    public const uint IKCP_ASK_SEND = 1;
    public const uint IKCP_ASK_TELL = 2;
    public const uint IKCP_RTO_NDL = 30;
    public const uint IKCP_RTO_MIN = 100;
    public const uint IKCP_RTO_DEF = 200;
    public const uint IKCP_RTO_MAX = 60000;
    public const uint IKCP_WND_SND = 32;
    public const uint IKCP_WND_RCV = 32;
    public const uint IKCP_MTU_DEF = 1400;
    public const uint IKCP_INTERVAL = 100;
    public const uint IKCP_THRESH_INIT = 2;
    public const uint IKCP_PROBE_INIT = 7000;
    public const uint IKCP_PROBE_LIMIT = 120000;
    /// <summary>
    /// The fragment index travels in one byte, which bounds the count; Send applies the tighter
    /// limit of IKCP_WND_RCV as well.
    /// </summary>
    public const int IKCP_MAX_FRAGMENTS = 255;
    public const int SegmentPoolLimit = 256;

    /// <summary>Hands one datagram (bytes 0 to length) to the network.</summary>
    public delegate void OutputHandler(byte[] buffer, int length);

    public readonly uint conv;
    public uint mtu;
    /// <summary>
    /// Largest payload of one segment, the mtu less one header: 1400 − 24 = 1376 by default.
    /// </summary>
    public uint mss;
    /// <summary>
    /// Oldest number not yet acknowledged, or snd_nxt when nothing is outstanding. Numbers from
    /// here up to but excluding snd_nxt are in flight, and ParseAck and ParseFastAck ignore others.
    /// </summary>
    public uint snd_una;
    public uint snd_nxt;
    /// <summary>
    /// Next number to go into rcv_queue. It is sent as una in outgoing headers, telling the peer
    /// that everything before it has arrived.
    /// </summary>
    public uint rcv_nxt;
    public uint ssthresh = IKCP_THRESH_INIT;
    public int rx_rttval;
    public int rx_srtt;
    /// <summary>
    /// Current retransmission time-out in milliseconds, recomputed by UpdateAck from the smoothed
    /// round trip (rx_srtt) and its variation (rx_rttval).
    /// </summary>
    public uint rx_rto = IKCP_RTO_DEF;
    public uint rx_minrto = IKCP_RTO_MIN;
    public uint snd_wnd = IKCP_WND_SND;
    public uint rcv_wnd = IKCP_WND_RCV;
    /// <summary>
    /// Free segments the peer last reported; zero stops new data and starts the window probing in
    /// Flush.
    /// </summary>
    public uint rmt_wnd = IKCP_WND_RCV;
    public uint probe;
    /// <summary>
    /// Clock of the last Update. Input and Flush use this value instead of reading a clock, so
    /// measured round trips are only as fine as the calls to Update.
    /// </summary>
    public uint current;
    public uint interval = IKCP_INTERVAL;
    public uint ts_flush = IKCP_INTERVAL;
    /// <summary>
    /// Session total of time-out retransmissions; fast resends are not counted here, only in the
    /// segment's own xmit.
    /// </summary>
    public uint xmit;
    public uint nodelay;
    public bool updated;
    public uint ts_probe;
    public uint probe_wait;
    public int fastresend;
    public bool nocwnd;

    private readonly Queue<Segment> snd_queue = new();
    /// <summary>
    /// Segments sent but not acknowledged, in ascending number because Flush appends them as it
    /// numbers them. The early exits in ParseAck, ParseUna and ParseFastAck depend on that order.
    /// </summary>
    private readonly List<Segment> snd_buf = new();
    private readonly List<Segment> rcv_queue = new();
    /// <summary>
    /// Segments that arrived ahead of a gap or while rcv_queue was full, sorted by number and
    /// without duplicates.
    /// </summary>
    private readonly List<Segment> rcv_buf = new();
    /// <summary>
    /// Number and timestamp of received data still to be acknowledged; the timestamp is echoed so
    /// that the sender can measure the round trip.
    /// </summary>
    private readonly List<(uint sn, uint ts)> acklist = new();
    /// <summary>
    /// Flush assembles datagrams here and reuses it straight after each output call, so a handler
    /// that needs the bytes later must copy them.
    /// </summary>
    private byte[] buffer;
    private readonly OutputHandler output;

    // Acknowledgements and window probes are encoded from this one segment.
    private readonly Segment m_oTeampSeg = new();
    private readonly ThreadQueue<Segment> m_oSegmentPool = new();
    // Nodes that carried pooled segments out of the pool, reused to push segments back in.
    private readonly Stack<QueueNode<Segment>> m_freeNodes = new();
    private readonly MemPool m_oMemPool = new();

    public KCP(uint conv, OutputHandler output)
    {
        this.conv = conv;
        this.output = output ?? throw new ArgumentNullException(nameof(output));
        mtu = IKCP_MTU_DEF;
        mss = mtu - IKCP_OVERHEAD;
        buffer = new byte[(mtu + IKCP_OVERHEAD) * 3];
        m_oSegmentPool.Create();
        m_oMemPool.Create();
    }

    // ---- settings ----

    public int SetMtu(int value)
    {
        // Sizes below 50 are refused with −1 and leave the buffer, mtu and mss as they were.
        if (value < 50 || value < IKCP_OVERHEAD)
            return -1;
        buffer = new byte[(value + IKCP_OVERHEAD) * 3];
        mtu = (uint)value;
        mss = mtu - IKCP_OVERHEAD;
        return 0;
    }

    /// <summary>No-delay mode (minimum RTO 30 ms), the update interval (10 to 5000 ms), fast resend after that many skipping acknowledgements, and the congestion window off.</summary>
    public void NoDelay(int nodelay, int interval, int resend, bool nc)
    {
        // A negative nodelay, interval or resend keeps the present setting; nc has no such value
        // and is stored on every call.
        if (nodelay >= 0)
        {
            this.nodelay = (uint)nodelay;
            rx_minrto = nodelay != 0 ? IKCP_RTO_NDL : IKCP_RTO_MIN;
        }
        if (interval >= 0)
            this.interval = (uint)Math.Clamp(interval, 10, 5000);
        if (resend >= 0)
            fastresend = resend;
        nocwnd = nc;
    }

    /// <summary>
    /// Sets the windows in segments, not bytes; zero or a negative value keeps the present one.
    /// </summary>
    public void WndSize(int sndwnd, int rcvwnd)
    {
        if (sndwnd > 0)
            snd_wnd = (uint)sndwnd;
        if (rcvwnd > 0)
            rcv_wnd = (uint)rcvwnd;
    }

    /// <summary>Segments waiting to be sent or acknowledged.</summary>
    public int WaitSnd => snd_buf.Count + snd_queue.Count;

    // ---- segments ----

    private Segment NewSegment(int size)
    {
        QueueNode<Segment>? node = m_oSegmentPool.Pop();
        Segment seg;
        if (node != null)
        {
            // The segment leaves its node, which is emptied so that it holds no reference and kept
            // for DeleteSegment to reuse.
            seg = node.item;
            node.item = null!;
            m_freeNodes.Push(node);
        }
        else
        {
            seg = new Segment();
        }
        // A reused segment still has the values of its last use; a leftover xmit, for instance,
        // would make Flush treat new data as already sent.
        seg.conv = 0; seg.cmd = 0; seg.frg = 0; seg.wnd = 0; seg.ts = 0; seg.sn = 0; seg.una = 0;
        seg.resendts = 0; seg.rto = 0; seg.fastack = 0; seg.xmit = 0;
        QueueNode<ByteData> data = m_oMemPool.Aloc(size);
        data.item.nLen = size;
        seg.data = data;
        return seg;
    }

    /// <summary>
    /// Takes back ownership: the payload returns to the memory pool and the segment to the segment
    /// pool, or to the garbage collector once 256 are pooled. Callers must drop their own
    /// reference, because the next NewSegment may hand out the same object.
    /// </summary>
    private void DeleteSegment(Segment seg)
    {
        QueueNode<ByteData>? data = seg.data;
        seg.data = null;
        if (data != null)
            m_oMemPool.Recycle(ref data);
        if (m_oSegmentPool.Size() < SegmentPoolLimit)
        {
            QueueNode<Segment> node = m_freeNodes.Count > 0 ? m_freeNodes.Pop() : new QueueNode<Segment>();
            node.item = seg;
            m_oSegmentPool.Push(node);
        }
    }

    // ---- user side ----

    /// <summary>The size of the first whole message: −1 when nothing is queued, −2 when it is incomplete.</summary>
    public int PeekSize()
    {
        if (rcv_queue.Count == 0)
            return -1;
        Segment first = rcv_queue[0];
        if (first.frg == 0)
            return first.Length;
        // frg counts the fragments that follow, so a first fragment with frg 2 needs three
        // segments in the queue. Numbers are in order here, so checking the count is enough.
        if (rcv_queue.Count < first.frg + 1)
            return -2;
        int length = 0;
        foreach (Segment seg in rcv_queue)
        {
            length += seg.Length;
            if (seg.frg == 0)
                break;
        }
        return length;
    }

    /// <summary>
    /// Reads the first whole message into the buffer: its size, −1 when nothing is queued, −2 when
    /// it is incomplete, −3 when the buffer is too small (the message stays queued).
    /// </summary>
    public int Recv(byte[] dst, int offset, int len)
    {
        int peek = PeekSize();
        if (peek == -1)
            return -1;
        if (peek < 0)
            return -2;
        // Comparing with dst.Length − peek avoids the overflow that offset + peek could run into.
        if (peek > len || dst == null || offset < 0 || offset > dst.Length - peek)
            return -3;
        return TakeMessage(dst, offset);
    }

    /// <summary>Drops the first whole message unread; its size, or −1/−2 as <see cref="Recv"/>.</summary>
    public int DropMessage()
    {
        int peek = PeekSize();
        return peek < 0 ? peek : TakeMessage(null, 0);
    }

    /// <summary>
    /// Removes the first message, copying it when dst is given. Callers check through PeekSize that
    /// it is complete, since the loop ends at the fragment with frg 0.
    /// </summary>
    private int TakeMessage(byte[]? dst, int offset)
    {
        // Taken before anything is removed: only a queue that was full had advertised a zero
        // window, so only then does the peer need telling.
        bool recover = rcv_queue.Count >= rcv_wnd;
        int length = 0;
        int count = 0;
        foreach (Segment seg in rcv_queue)
        {
            int n = seg.Length;
            if (dst != null && n > 0)
                Buffer.BlockCopy(seg.data!.item.data, 0, dst, offset + length, n);
            length += n;
            count++;
            // Read before the segment goes back to the pool, after which it is no longer ours.
            byte frg = seg.frg;
            DeleteSegment(seg);
            if (frg == 0)
                break;
        }
        rcv_queue.RemoveRange(0, count);
        // The freed places may let in segments that waited in rcv_buf, and can fill the queue
        // again, hence the fresh count in the next test.
        MoveReceived();
        // The receive window opened again: tell the peer at the next flush.
        if (rcv_queue.Count < rcv_wnd && recover)
            probe |= IKCP_ASK_TELL;
        return length;
    }

    /// <summary>Queues one message: 0, −1 for an empty message, −2 for one of more fragments than the
    /// peer's receive window holds (32): the peer could never put it together, and it would stall
    /// every message behind it for good.</summary>
    public int Send(byte[] src, int offset, int len)
    {
        if (src == null || len <= 0 || offset < 0 || offset > src.Length - len)
            return -1;
        // Rounds up: 3000 bytes with an mss of 1376 give 4375 / 1376 = 3 fragments, of 1376, 1376
        // and 248 bytes.
        int count = (int)((len + mss - 1) / mss);
        if (count > IKCP_MAX_FRAGMENTS || count > IKCP_WND_RCV)
            return -2;
        for (int i = 0; i < count; i++)
        {
            int size = Math.Min(len, (int)mss);
            Segment seg = NewSegment(size);
            Buffer.BlockCopy(src, offset, seg.data!.item.data, 0, size);
            // Counts down to zero, here 2, 1, 0, so the receiver sees from the first fragment how
            // many follow and from 0 where the message ends.
            seg.frg = (byte)(count - i - 1);
            snd_queue.Enqueue(seg);
            offset += size;
            len -= size;
        }
        return 0;
    }

    // ---- network side ----

    private static int TimeDiff(uint later, uint earlier) => unchecked((int)(later - earlier));

    /// <summary>
    /// Smooths the round trip and derives the time-out. A first sample of 100 ms gives srtt 100,
    /// variation 50 and a time-out of 100 + 4 × 50 = 300. A second of 60 gives variation (150 + 40)
    /// / 4 = 47, srtt (700 + 60) / 8 = 95 and 95 + 188 = 283. The result is held between rx_minrto
    /// and 60000.
    /// </summary>
    private void UpdateAck(int rtt)
    {
        if (rx_srtt == 0)
        {
            rx_srtt = rtt;
            rx_rttval = rtt / 2;
        }
        else
        {
            int delta = Math.Abs(rtt - rx_srtt);
            rx_rttval = (3 * rx_rttval + delta) / 4;
            rx_srtt = (7 * rx_srtt + rtt) / 8;
            // Zero stands for "no sample yet" in the test above, so the smoothed value is kept
            // from falling back to it.
            if (rx_srtt < 1)
                rx_srtt = 1;
        }
        long rto = rx_srtt + Math.Max(1, 4L * rx_rttval);
        rx_rto = (uint)Math.Clamp(rto, rx_minrto, IKCP_RTO_MAX);
    }

    /// <summary>
    /// Must follow removals from snd_buf, because snd_una both validates acknowledgements and
    /// places the send window.
    /// </summary>
    private void ShrinkBuf() => snd_una = snd_buf.Count > 0 ? snd_buf[0].sn : snd_nxt;

    /// <summary>
    /// Removes the one segment a selective acknowledgement names. Numbers outside the in-flight
    /// range are ignored, and the search stops at the first larger number, as a repeated
    /// acknowledgement finds nothing to remove.
    /// </summary>
    private void ParseAck(uint sn)
    {
        if (TimeDiff(sn, snd_una) < 0 || TimeDiff(sn, snd_nxt) >= 0)
            return;
        for (int i = 0; i < snd_buf.Count; i++)
        {
            Segment seg = snd_buf[i];
            if (sn == seg.sn)
            {
                snd_buf.RemoveAt(i);
                DeleteSegment(seg);
                break;
            }
            if (TimeDiff(sn, seg.sn) < 0)
                break;
        }
    }

    /// <summary>
    /// Drops the segments before una, which the peer has received in order; this makes up for lost
    /// single acknowledgements.
    /// </summary>
    private void ParseUna(uint una)
    {
        int count = 0;
        while (count < snd_buf.Count && TimeDiff(una, snd_buf[count].sn) > 0)
            DeleteSegment(snd_buf[count++]);
        if (count > 0)
            snd_buf.RemoveRange(0, count);
    }

    /// <summary>
    /// Counts a skip against the segments older than sn. With 5 and 6 outstanding and 7
    /// acknowledged, both get one more. Input calls it once per datagram with the highest number
    /// acknowledged, so many acknowledgements in one datagram count as a single skip.
    /// </summary>
    private void ParseFastAck(uint sn)
    {
        if (TimeDiff(sn, snd_una) < 0 || TimeDiff(sn, snd_nxt) >= 0)
            return;
        foreach (Segment seg in snd_buf)
        {
            if (TimeDiff(sn, seg.sn) < 0)
                break;
            if (sn != seg.sn)
                seg.fastack++;
        }
    }

    /// <summary>
    /// Takes ownership of newseg: it is either stored or given back to the pool, when it is outside
    /// the window or a duplicate.
    /// </summary>
    private void ParseData(Segment newseg)
    {
        uint sn = newseg.sn;
        if (TimeDiff(sn, rcv_nxt + rcv_wnd) >= 0 || TimeDiff(sn, rcv_nxt) < 0)
        {
            DeleteSegment(newseg);
            return;
        }
        int at = rcv_buf.Count;
        bool repeat = false;
        // Searches from the end, where new numbers usually belong. With 4 and 6 held, number 5
        // passes 6, stops at 4 and is inserted between them.
        for (int i = rcv_buf.Count - 1; i >= 0; i--)
        {
            Segment seg = rcv_buf[i];
            if (seg.sn == sn)
            {
                repeat = true;
                break;
            }
            if (TimeDiff(sn, seg.sn) > 0)
                break;
            at = i;
        }
        if (repeat)
            DeleteSegment(newseg);
        else
            rcv_buf.Insert(at, newseg);
        MoveReceived();
    }

    // Moves the in-order head of the receive buffer to the receive queue, as far as the window allows.
    private void MoveReceived()
    {
        int count = 0;
        // Stops at a gap or a full queue. What remains is picked up by the next ParseData or by
        // TakeMessage.
        while (count < rcv_buf.Count && rcv_buf[count].sn == rcv_nxt && rcv_queue.Count < rcv_wnd)
        {
            rcv_queue.Add(rcv_buf[count++]);
            rcv_nxt++;
        }
        if (count > 0)
            rcv_buf.RemoveRange(0, count);
    }

    /// <summary>
    /// Takes one received datagram of segments: 0, −1 for a wrong conversation id, −2 for a
    /// truncated segment, −3 for an unknown command. A datagram shorter than one header is ignored.
    /// Segments before a bad one are kept.
    /// </summary>
    public int Input(byte[] data, int offset, int size)
    {
        if (data == null || offset < 0 || size < IKCP_OVERHEAD || offset > data.Length - size)
            return 0;
        bool gotAck = false;
        uint maxack = 0;
        int result = 0;
        // One datagram may hold several segments, and each pass consumes a header and its payload.
        // Fewer than 24 bytes left over are ignored.
        while (size >= IKCP_OVERHEAD)
        {
            ReadOnlySpan<byte> head = data.AsSpan(offset, IKCP_OVERHEAD);
            uint segConv = BinaryPrimitives.ReadUInt32LittleEndian(head);
            if (segConv != conv)
            {
                result = -1;
                break;
            }
            byte cmd = head[4];
            byte frg = head[5];
            ushort wnd = BinaryPrimitives.ReadUInt16LittleEndian(head[6..]);
            uint ts = BinaryPrimitives.ReadUInt32LittleEndian(head[8..]);
            uint sn = BinaryPrimitives.ReadUInt32LittleEndian(head[12..]);
            uint una = BinaryPrimitives.ReadUInt32LittleEndian(head[16..]);
            uint len = BinaryPrimitives.ReadUInt32LittleEndian(head[20..]);
            offset += IKCP_OVERHEAD;
            size -= IKCP_OVERHEAD;
            // Compared as unsigned, so a huge length is rejected here before the casts to int
            // further down.
            if (len > (uint)size)
            {
                result = -2;
                break;
            }
            if (cmd != IKCP_CMD_PUSH && cmd != IKCP_CMD_ACK && cmd != IKCP_CMD_WASK && cmd != IKCP_CMD_WINS)
            {
                result = -3;
                break;
            }
            rmt_wnd = wnd;
            // Runs for all four commands, since their headers all carry una.
            ParseUna(una);
            ShrinkBuf();
            if (cmd == IKCP_CMD_ACK)
            {
                // A timestamp ahead of our clock would give a negative round trip, so it yields no
                // sample.
                if (TimeDiff(current, ts) >= 0)
                    UpdateAck(TimeDiff(current, ts));
                ParseAck(sn);
                ShrinkBuf();
                // gotAck marks whether maxack holds anything yet, as zero is a valid number.
                if (!gotAck || TimeDiff(sn, maxack) > 0)
                    maxack = sn;
                gotAck = true;
            }
            else if (cmd == IKCP_CMD_PUSH)
            {
                // Data beyond the window is neither stored nor acknowledged, so the peer will send
                // it again.
                if (TimeDiff(sn, rcv_nxt + rcv_wnd) < 0)
                {
                    acklist.Add((sn, ts));
                    // Data already received was still put on acklist above, because the peer
                    // repeats it when the first acknowledgement was lost; only its payload is
                    // skipped.
                    if (TimeDiff(sn, rcv_nxt) >= 0)
                    {
                        Segment seg = NewSegment((int)len);
                        seg.conv = segConv;
                        seg.cmd = cmd;
                        seg.frg = frg;
                        seg.wnd = wnd;
                        seg.ts = ts;
                        seg.sn = sn;
                        seg.una = una;
                        if (len > 0)
                            Buffer.BlockCopy(data, offset, seg.data!.item.data, 0, (int)len);
                        ParseData(seg);
                    }
                }
            }
            else if (cmd == IKCP_CMD_WASK)
            {
                probe |= IKCP_ASK_TELL;
            }
            offset += (int)len;
            size -= (int)len;
        }
        // Left until the whole datagram is read, so that segments acknowledged later in it are not
        // counted as skipped. It also runs when a bad segment ended the loop.
        if (gotAck)
            ParseFastAck(maxack);
        return result;
    }

    /// <summary>
    /// Counts rcv_queue only; segments waiting in rcv_buf do not reduce the window that is
    /// advertised.
    /// </summary>
    private int WndUnused() => rcv_queue.Count < rcv_wnd ? (int)rcv_wnd - rcv_queue.Count : 0;

    /// <summary>
    /// Writes the header alone and returns the position after it, where Flush copies the payload.
    /// Input reads the same offsets and little-endian order, so the two must change together.
    /// </summary>
    private int Encode(Segment seg, int at)
    {
        Span<byte> head = buffer.AsSpan(at, IKCP_OVERHEAD);
        BinaryPrimitives.WriteUInt32LittleEndian(head, seg.conv);
        head[4] = seg.cmd;
        head[5] = seg.frg;
        BinaryPrimitives.WriteUInt16LittleEndian(head[6..], seg.wnd);
        BinaryPrimitives.WriteUInt32LittleEndian(head[8..], seg.ts);
        BinaryPrimitives.WriteUInt32LittleEndian(head[12..], seg.sn);
        BinaryPrimitives.WriteUInt32LittleEndian(head[16..], seg.una);
        BinaryPrimitives.WriteUInt32LittleEndian(head[20..], (uint)seg.Length);
        return at + IKCP_OVERHEAD;
    }

    /// <summary>
    /// Writes a segment without payload. Window and una come from m_oTeampSeg, which Flush must
    /// fill first.
    /// </summary>
    private int EncodeControl(byte cmd, uint sn, uint ts, int at)
    {
        Span<byte> head = buffer.AsSpan(at, IKCP_OVERHEAD);
        BinaryPrimitives.WriteUInt32LittleEndian(head, conv);
        head[4] = cmd;
        head[5] = 0;
        BinaryPrimitives.WriteUInt16LittleEndian(head[6..], m_oTeampSeg.wnd);
        BinaryPrimitives.WriteUInt32LittleEndian(head[8..], ts);
        BinaryPrimitives.WriteUInt32LittleEndian(head[12..], sn);
        BinaryPrimitives.WriteUInt32LittleEndian(head[16..], m_oTeampSeg.una);
        BinaryPrimitives.WriteUInt32LittleEndian(head[20..], 0);
        return at + IKCP_OVERHEAD;
    }

    /// <summary>
    /// Makes room for need more bytes: if they would pass the mtu, sends what is there and restarts
    /// at 0. At 1400 bytes, 58 acknowledgements (1392) share a datagram and the 59th opens another.
    /// </summary>
    private int FlushIfFull(int at, int need)
    {
        if (at + need > mtu)
        {
            output(buffer, at);
            return 0;
        }
        return at;
    }

    /// <summary>Sends acknowledgements, window probes, new segments within the window and due retransmissions.</summary>
    public void Flush()
    {
        if (!updated)
            return;
        Segment seg = m_oTeampSeg;
        seg.wnd = (ushort)WndUnused();
        seg.una = rcv_nxt;
        int at = 0;

        foreach ((uint sn, uint ts) in acklist)
        {
            at = FlushIfFull(at, IKCP_OVERHEAD);
            at = EncodeControl(IKCP_CMD_ACK, sn, ts, at);
        }
        acklist.Clear();

        // Probe a closed remote window, waiting longer each time.
        if (rmt_wnd == 0)
        {
            // The first flush that sees a closed window only starts the timer, as the window may
            // reopen by itself. The first probe goes out 7000 ms later, and the following waits
            // grow by half, 10500 then 15750, up to 120000.
            if (probe_wait == 0)
            {
                probe_wait = IKCP_PROBE_INIT;
                ts_probe = current + probe_wait;
            }
            else if (TimeDiff(current, ts_probe) >= 0)
            {
                if (probe_wait < IKCP_PROBE_INIT)
                    probe_wait = IKCP_PROBE_INIT;
                probe_wait += probe_wait / 2;
                if (probe_wait > IKCP_PROBE_LIMIT)
                    probe_wait = IKCP_PROBE_LIMIT;
                ts_probe = current + probe_wait;
                probe |= IKCP_ASK_SEND;
            }
        }
        else
        {
            ts_probe = 0;
            probe_wait = 0;
        }
        if ((probe & IKCP_ASK_SEND) != 0)
        {
            at = FlushIfFull(at, IKCP_OVERHEAD);
            at = EncodeControl(IKCP_CMD_WASK, 0, 0, at);
        }
        if ((probe & IKCP_ASK_TELL) != 0)
        {
            at = FlushIfFull(at, IKCP_OVERHEAD);
            at = EncodeControl(IKCP_CMD_WINS, 0, 0, at);
        }
        probe = 0;

        uint window = Math.Min(snd_wnd, rmt_wnd);
        // With snd_una 10 and a window of 4, numbers 10 to 13 may go out. A zero window admits
        // nothing new, yet segments already in snd_buf are still retransmitted below.
        while (TimeDiff(snd_nxt, snd_una + window) < 0 && snd_queue.Count > 0)
        {
            Segment newseg = snd_queue.Dequeue();
            newseg.conv = conv;
            newseg.cmd = IKCP_CMD_PUSH;
            newseg.wnd = seg.wnd;
            newseg.ts = current;
            newseg.sn = snd_nxt++;
            newseg.una = rcv_nxt;
            newseg.resendts = current;
            newseg.rto = rx_rto;
            newseg.fastack = 0;
            // Zero marks a segment never sent, which the loop below transmits in this same flush.
            newseg.xmit = 0;
            snd_buf.Add(newseg);
        }

        // With fast resend off, the threshold is set out of practical reach.
        uint resent = fastresend > 0 ? (uint)fastresend : uint.MaxValue;
        // Outside no-delay mode the first deadline gets an eighth of the time-out on top: 200
        // gives 200 + 25 = 225 ms.
        uint rtomin = nodelay == 0 ? rx_rto >> 3 : 0;
        foreach (Segment segment in snd_buf)
        {
            bool needsend = false;
            if (segment.xmit == 0)
            {
                needsend = true;
                segment.xmit++;
                segment.rto = rx_rto;
                segment.resendts = current + segment.rto + rtomin;
            }
            else if (TimeDiff(current, segment.resendts) >= 0)
            {
                needsend = true;
                segment.xmit++;
                xmit++;
                // Backs off with each time-out. Mode 0 at least doubles the segment's time-out,
                // mode 1 adds half of it (200, 300, 450), and higher modes add half the session's
                // time-out (200, 300, 400 while that stays 200).
                if (nodelay == 0)
                    segment.rto += Math.Max(segment.rto, rx_rto);
                else
                    segment.rto += (nodelay < 2 ? segment.rto : rx_rto) / 2;
                segment.resendts = current + segment.rto;
            }
            else if (segment.fastack >= resent)
            {
                needsend = true;
                segment.xmit++;
                // Cleared so that another fast resend needs a full new run of skips; the time-out
                // itself does not grow on this path.
                segment.fastack = 0;
                segment.resendts = current + segment.rto;
            }
            if (needsend)
            {
                // Stamped anew for a resend too, so the echoed time measures this transmission,
                // and the peer gets our latest window and una.
                segment.ts = current;
                segment.wnd = seg.wnd;
                segment.una = rcv_nxt;
                at = FlushIfFull(at, IKCP_OVERHEAD + segment.Length);
                at = Encode(segment, at);
                if (segment.Length > 0)
                {
                    Buffer.BlockCopy(segment.data!.item.data, 0, buffer, at, segment.Length);
                    at += segment.Length;
                }
            }
        }
        if (at > 0)
            output(buffer, at);
    }

    /// <summary>Advances the session's clock and flushes once per interval.</summary>
    public void Update(uint current)
    {
        this.current = current;
        if (!updated)
        {
            updated = true;
            ts_flush = current;
        }
        int slap = TimeDiff(current, ts_flush);
        // A clock jump of about ten seconds or more either way restarts the schedule with a flush
        // now, where a backward jump would otherwise silence the session until the clock caught
        // up.
        if (slap >= 10000 || slap < -10000)
        {
            ts_flush = current;
            slap = 0;
        }
        if (slap >= 0)
        {
            // Keeps to the planned rhythm after a small delay but skips missed flushes. With
            // interval 100 and a flush due at 1000, a call at 1030 plans 1100, while one at 1250
            // plans 1350.
            ts_flush += interval;
            if (TimeDiff(current, ts_flush) >= 0)
                ts_flush = current + interval;
            Flush();
        }
    }

    /// <summary>When <see cref="Update"/> must run next: the next flush or the earliest retransmission.</summary>
    public uint Check(uint current)
    {
        // The result is a clock value, not a delay; returning current means that Update is due at
        // once.
        if (!updated)
            return current;
        uint flush = ts_flush;
        if (TimeDiff(current, flush) >= 10000 || TimeDiff(current, flush) < -10000)
            flush = current;
        if (TimeDiff(current, flush) >= 0)
            return current;
        int tmFlush = TimeDiff(flush, current);
        int tmPacket = int.MaxValue;
        foreach (Segment seg in snd_buf)
        {
            int diff = TimeDiff(seg.resendts, current);
            if (diff <= 0)
                return current;
            if (diff < tmPacket)
                tmPacket = diff;
        }
        int minimal = Math.Min(tmPacket, tmFlush);
        // Never more than one interval ahead, however far off the flush and deadlines are.
        if (minimal >= interval)
            minimal = (int)interval;
        return current + (uint)minimal;
    }

    /// <summary>Gives every segment back; the session is not used afterwards.</summary>
    public void Release()
    {
        foreach (Segment seg in snd_queue)
            DeleteSegment(seg);
        foreach (Segment seg in snd_buf)
            DeleteSegment(seg);
        foreach (Segment seg in rcv_queue)
            DeleteSegment(seg);
        foreach (Segment seg in rcv_buf)
            DeleteSegment(seg);
        snd_queue.Clear();
        snd_buf.Clear();
        rcv_queue.Clear();
        rcv_buf.Clear();
        acklist.Clear();
        // The pools go last, because DeleteSegment pushes into them.
        m_oSegmentPool.Release();
        m_oMemPool.Release();
    }
}
