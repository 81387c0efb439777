/*
 * Tests the KCP protocol class on a simulated network and a clock that moves only when told to. In
 * KcpLink each endpoint's output callback records a datagram in Sent, then loses it or puts it in
 * InFlight with an arrival time. Step delivers what is due, updates both endpoints and advances
 * the clock. Most tests send on A, step, drain B and inspect Sent or the endpoint's counters,
 * while others feed hand-built segments to an endpoint. The randomness comes from one seeded
 * generator per link, so each run can be repeated.
 */
using System.Buffers.Binary;
using Zorv.Net;

namespace Client.Tests.NetClient;

/// <summary>Two KCP endpoints on a fake clock, with a network between them that can lose, delay and reorder datagrams.</summary>
public sealed class KcpLink
{
    public readonly KCP A;
    public readonly KCP B;
    public uint Now = 1_000;
    public double Loss;
    public int MaxDelay;
    /// <summary>
    /// Returning true loses the datagram. It is asked before the random loss, and a true answer
    /// skips that random draw.
    /// </summary>
    public Func<KCP, byte[], bool>? Drop;
    /// <summary>
    /// At is the arrival time and To the receiver, unlike Sent, where At is the time of sending and
    /// From the sender.
    /// </summary>
    public readonly List<(uint At, KCP To, byte[] Bytes)> InFlight = new();
    /// <summary>
    /// Includes the datagrams that are lost afterwards, so tests can see attempts that did not
    /// arrive.
    /// </summary>
    public readonly List<(uint At, KCP From, byte[] Bytes)> Sent = new();
    private readonly Random m_random;

    /// <summary>
    /// Both ends must share the conversation number, because Input rejects a segment that carries
    /// another one.
    /// </summary>
    public KcpLink(int seed, uint conv = 0x11223344)
    {
        m_random = new Random(seed);
        // The lambda reads field A when it is called, not when it is created, which lets the
        // callback name the endpoint still being constructed.
        A = Configure(new KCP(conv, (buf, len) => Output(A!, buf, len)));
        B = Configure(new KCP(conv, (buf, len) => Output(B!, buf, len)));
    }

    // The session's fixed settings.
    public static KCP Configure(KCP kcp)
    {
        // No-delay mode, a 10 ms update interval, a fast resend after two skipping
        // acknowledgements, and no congestion window. The timing assertions below rest on these
        // values.
        kcp.NoDelay(1, 10, 2, true);
        kcp.WndSize(32, 32);
        // An MTU of 1400 less the 24-byte segment header leaves 1376 bytes of payload per segment,
        // the number used throughout the tests.
        kcp.SetMtu(1400);
        return kcp;
    }

    private void Output(KCP from, byte[] buf, int len)
    {
        // Only the first len bytes belong to the datagram, and the copy keeps it intact if the
        // endpoint reuses its buffer.
        byte[] bytes = buf.AsSpan(0, len).ToArray();
        Sent.Add((Now, from, bytes));
        // NextDouble is below 1, so a Loss of 0 drops nothing and a Loss of 1 would drop
        // everything.
        if (Drop?.Invoke(from, bytes) == true || m_random.NextDouble() < Loss)
            return;
        // Next excludes its upper bound, hence the + 1: a MaxDelay of 60 gives 0 to 60 ms.
        uint at = Now + (uint)(MaxDelay > 0 ? m_random.Next(MaxDelay + 1) : 0);
        InFlight.Add((at, ReferenceEquals(from, A) ? B : A, bytes));
    }

    /// <summary>Delivers what is due (in a shuffled order when delayed), then updates both ends and advances the clock.</summary>
    public void Step(uint millis = 10)
    {
        // The signed difference keeps the order right when the clock wraps: an arrival at 5 seen
        // from uint.MaxValue - 4 is 10 ms ahead, not long past. ToList must run before the removal
        // below, or the lazy query would find the items gone.
        var due = InFlight.Where(d => (int)(d.At - Now) <= 0).ToList();
        InFlight.RemoveAll(d => (int)(d.At - Now) <= 0);
        if (MaxDelay > 0)
            due = due.OrderBy(_ => m_random.Next()).ToList();
        foreach (var d in due)
            d.To.Input(d.Bytes, 0, d.Bytes.Length);
        // Output produced here is stamped with the current time, so even an undelayed datagram
        // waits for the next Step: sent at 1000, it is delivered at 1010 with the default step.
        A.Update(Now);
        B.Update(Now);
        Now += millis;
    }

    /// <summary>
    /// Reads whole messages until Recv returns a negative code. The buffer is far larger than any
    /// message sent here (at most 44,032 bytes), since one that was too small would also end the
    /// loop and leave the message queued.
    /// </summary>
    public static List<byte[]> Drain(KCP kcp)
    {
        var got = new List<byte[]>();
        var buffer = new byte[400_000];
        int n;
        while ((n = kcp.Recv(buffer, 0, buffer.Length)) >= 0)
            got.Add(buffer[..n]);
        return got;
    }

    /// <summary>The push segments (sequence numbers) in a datagram.</summary>
    public static List<uint> Pushes(byte[] datagram)
    {
        // Walks the segments packed into one datagram. In each 24-byte header the command is at
        // offset 4, the sequence number at 12 and the payload length at 20, all little-endian; a
        // 10-byte payload puts the next header at 34.
        var sns = new List<uint>();
        int at = 0;
        while (at + 24 <= datagram.Length)
        {
            uint len = BinaryPrimitives.ReadUInt32LittleEndian(datagram.AsSpan(at + 20));
            if (datagram[at + 4] == KCP.IKCP_CMD_PUSH)
                sns.Add(BinaryPrimitives.ReadUInt32LittleEndian(datagram.AsSpan(at + 12)));
            at += 24 + (int)len;
        }
        return sns;
    }

    /// <summary>
    /// The same walk as in Pushes, stopping at the first segment with the wanted command.
    /// </summary>
    public static bool Has(byte[] datagram, byte cmd)
    {
        int at = 0;
        while (at + 24 <= datagram.Length)
        {
            if (datagram[at + 4] == cmd)
                return true;
            at += 24 + (int)BinaryPrimitives.ReadUInt32LittleEndian(datagram.AsSpan(at + 20));
        }
        return false;
    }
}

public sealed class KcpTests
{
    /// <summary>
    /// The first four bytes hold the index and the rest a pattern that depends on index and
    /// position, so swapped messages or misplaced fragments show up. The size must be at least 4.
    /// </summary>
    private static byte[] Message(int i, int size)
    {
        var m = new byte[size];
        BinaryPrimitives.WriteInt32LittleEndian(m, i);
        for (int k = 4; k < size; k++)
            m[k] = (byte)(i * 31 + k);
        return m;
    }

    [Theory]
    [InlineData(1, 0.0, 0)]
    [InlineData(2, 0.2, 0)]
    [InlineData(3, 0.0, 60)]
    [InlineData(4, 0.3, 80)]
    [InlineData(5, 0.5, 30)]
    public void Messages_arrive_whole_and_in_order_under_loss_and_reordering(int seed, double loss, int maxDelay)
    {
        var link = new KcpLink(seed) { Loss = loss, MaxDelay = maxDelay };
        // Chosen around the 1376-byte payload: 1376 fills one fragment, 1377 needs two, 2752 fills
        // exactly two and 20000 takes 15.
        var sizes = new[] { 4, 1376, 1377, 5000, 100, 20000, 8, 2752 };
        var sent = new List<byte[]>();
        var got = new List<byte[]>();
        for (int i = 0; i < 60; i++)
        {
            byte[] m = Message(i, sizes[i % sizes.Length]);
            sent.Add(m);
            Assert.Equal(0, link.A.Send(m, 0, m.Length));
        }
        // The step limit, 200 seconds of simulated time, ends the loop if messages stop arriving;
        // the count below then fails.
        for (int step = 0; step < 20000 && got.Count < sent.Count; step++)
        {
            link.Step();
            got.AddRange(KcpLink.Drain(link.B));
        }

        Assert.Equal(sent.Count, got.Count);
        for (int i = 0; i < sent.Count; i++)
            Assert.True(sent[i].AsSpan().SequenceEqual(got[i]), "message " + i);
    }

    [Theory]
    [InlineData(32, 0)]    // the whole receive window: it arrives
    [InlineData(40, -2)]   // more than the window: refused, and the session goes on
    public void A_message_larger_than_the_receive_window_is_refused_at_send(int fragments, int result)
    {
        var link = new KcpLink(3);
        byte[] big = Message(1, fragments * 1376);
        byte[] after = Message(2, 100);
        Assert.Equal(result, link.A.Send(big, 0, big.Length));
        Assert.Equal(0, link.A.Send(after, 0, after.Length));
        var got = new List<byte[]>();
        for (int step = 0; step < 5000 && got.Count < (result == 0 ? 2 : 1); step++)
        {
            link.Step();
            got.AddRange(KcpLink.Drain(link.B));
        }
        // A refused message must leave no fragments behind in the send queue, or the small message
        // after it could not arrive alone.
        Assert.Equal(result == 0 ? [big, after] : [after], got);
    }

    [Fact]
    public void The_same_seed_gives_the_same_datagrams()
    {
        // Joins the sending time and bytes of each datagram, lost ones included, so any dependence
        // on the real clock or on unseeded randomness would make two runs differ.
        string Run()
        {
            var link = new KcpLink(9) { Loss = 0.25, MaxDelay = 40 };
            for (int i = 0; i < 20; i++)
                link.A.Send(Message(i, 3000), 0, 3000);
            for (int step = 0; step < 2000; step++)
            {
                link.Step();
                KcpLink.Drain(link.B);
            }
            return string.Join(";", link.Sent.Select(s => s.At + ":" + Convert.ToHexString(s.Bytes)));
        }
        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void A_lost_segment_is_sent_again_once_its_retransmission_time_out_has_passed()
    {
        var link = new KcpLink(1);
        bool dropped = false;
        // The assignment is itself the last operand, so the function returns true once, for the
        // first datagram from A that carries segment 0, and false from then on.
        link.Drop = (from, bytes) => ReferenceEquals(from, link.A) && KcpLink.Pushes(bytes).Contains(0u) && !dropped && (dropped = true);
        link.A.Send(Message(0, 10), 0, 10);

        // Draining in the condition stops the loop as soon as B has the message. Forty steps are
        // 400 ms, enough for one time-out of 200 ms.
        for (int i = 0; i < 40 && KcpLink.Drain(link.B) is { Count: 0 }; i++)
            link.Step();

        var sends = link.Sent.Where(s => ReferenceEquals(s.From, link.A) && KcpLink.Pushes(s.Bytes).Contains(0u)).Select(s => s.At).ToList();
        Assert.Equal(2, sends.Count);
        // Initial RTO 200 ms; the update runs every 10 ms.
        Assert.InRange(sends[1] - sends[0], 200u, 210u);
        // Counts resends caused by a time-out.
        Assert.Equal(1u, link.A.xmit);
    }

    [Fact]
    public void A_segment_skipped_by_two_acknowledgements_is_resent_before_its_time_out()
    {
        var link = new KcpLink(1);
        bool dropped = false;
        link.Drop = (from, bytes) => ReferenceEquals(from, link.A) && KcpLink.Pushes(bytes).Contains(0u) && !dropped && (dropped = true);
        // Three segments in separate flushes so that acknowledgements of 1 and 2 come one by one.
        for (int i = 0; i < 3; i++)
        {
            link.A.Send(Message(i, 10), 0, 10);
            link.Step();
        }
        // Three steps above and eight here make 110 ms, so the 200 ms time-out cannot be what
        // triggers the resend.
        for (int i = 0; i < 8; i++)
            link.Step();

        var resends = link.Sent.Where(s => ReferenceEquals(s.From, link.A) && KcpLink.Pushes(s.Bytes).Contains(0u)).Select(s => s.At).ToList();
        Assert.Equal(2, resends.Count);
        Assert.True(resends[1] - resends[0] < 100, "fast resend, not the 200 ms time-out");
        // Messages 1 and 2 arrived early but were held back until segment 0 filled the gap.
        Assert.Equal(3, KcpLink.Drain(link.B).Count);
    }

    [Fact]
    public void At_most_the_send_window_is_in_flight_while_nothing_is_acknowledged()
    {
        var link = new KcpLink(1);
        // Loses everything B sends: the data still reaches B, but A hears no acknowledgement.
        link.Drop = (from, _) => ReferenceEquals(from, link.B);
        for (int i = 0; i < 100; i++)
            link.A.Send(Message(i, 10), 0, 10);
        for (int i = 0; i < 300; i++)
            link.Step();

        // Distinct is needed because A keeps resending the unacknowledged segments during these 3
        // seconds.
        var sns = link.Sent.Where(s => ReferenceEquals(s.From, link.A)).SelectMany(s => KcpLink.Pushes(s.Bytes)).Distinct().ToList();
        Assert.Equal(Enumerable.Range(0, 32).Select(i => (uint)i), sns.Order());
        // Counts the segments in flight together with those still queued: 32 + 68.
        Assert.Equal(100, link.A.WaitSnd);
        // Everything reached the receiver, which holds its window's worth.
        Assert.Equal(32, KcpLink.Drain(link.B).Count);
    }

    [Fact]
    public void A_receiver_that_does_not_read_closes_its_window_and_reopens_it_when_it_reads()
    {
        var link = new KcpLink(1);
        for (int i = 0; i < 50; i++)
            link.A.Send(Message(i, 10), 0, 10);
        for (int i = 0; i < 100; i++)
            link.Step();

        // 32 whole messages wait unread; the sender learnt the window is closed and sends nothing new.
        Assert.Equal(0u, link.A.rmt_wnd);
        // The next sequence number to use, so segments 0 to 31 have gone out and 18 messages still
        // wait at the sender.
        Assert.Equal(32u, link.A.snd_nxt);
        // Marks the end of the traffic so far, so that only a window announcement sent after the
        // read is accepted below.
        int before = link.Sent.Count;
        Assert.Equal(10, link.B.PeekSize());

        var first = KcpLink.Drain(link.B);
        Assert.Equal(32, first.Count);
        // Reading tells the sender the window opened again.
        for (int i = 0; i < 20; i++)
            link.Step();
        Assert.Contains(link.Sent.Skip(before), s => ReferenceEquals(s.From, link.B) && KcpLink.Has(s.Bytes, KCP.IKCP_CMD_WINS));
        var rest = KcpLink.Drain(link.B);
        Assert.Equal(18, rest.Count);
        Assert.Equal(49, BinaryPrimitives.ReadInt32LittleEndian(rest[^1]));
    }

    [Fact]
    public void A_closed_remote_window_is_probed_after_7000_ms_then_at_growing_intervals()
    {
        var link = new KcpLink(1);
        // The peer said its window is closed and then stays silent.
        link.Drop = (from, _) => ReferenceEquals(from, link.A);
        // Gives A its current time before the segment is fed in.
        link.A.Update(link.Now);
        // A bare header without payload. The window field at offset 6 stays 0, which is how the
        // peer says that its window is closed.
        byte[] tell = new byte[24];
        BinaryPrimitives.WriteUInt32LittleEndian(tell, 0x11223344);
        tell[4] = KCP.IKCP_CMD_WINS;
        link.A.Input(tell, 0, 24);
        Assert.Equal(0u, link.A.rmt_wnd);
        uint start = link.Now;
        // 40 seconds of simulated time. Probes fall due at about 7,000, 17,500 and 33,250 ms, each
        // interval 1.5 times the one before, so three fit.
        for (int i = 0; i < 4000; i++)
            link.Step();

        var probes = link.Sent.Where(s => ReferenceEquals(s.From, link.A) && KcpLink.Has(s.Bytes, KCP.IKCP_CMD_WASK)).Select(s => s.At - start).ToList();
        Assert.True(probes.Count >= 3);
        // The tolerance is one 10 ms step, as a probe can go out only during an update.
        Assert.InRange(probes[0], 7000u, 7010u);
        Assert.InRange(probes[1] - probes[0], 10500u - 10u, 10500u + 10u);
        Assert.InRange(probes[2] - probes[1], 15750u - 10u, 15750u + 10u);
    }

    [Fact]
    public void The_retransmission_time_out_follows_each_measurement_within_its_bounds()
    {
        var kcp = KcpLink.Configure(new KCP(7, (_, _) => { }));
        // Sets the time against which Input measures the echoed timestamp: 1000 - 900 gives a
        // round trip of 100.
        kcp.Update(1000);
        Assert.Equal(200u, kcp.rx_rto);

        byte[] ack = new byte[24];
        BinaryPrimitives.WriteUInt32LittleEndian(ack, 7);
        ack[4] = KCP.IKCP_CMD_ACK;
        // Sent at 900, acknowledged at 1000: srtt 100, rttval 50 -> 100 + 200.
        BinaryPrimitives.WriteUInt32LittleEndian(ack.AsSpan(8), 900);
        kcp.Input(ack, 0, 24);
        Assert.Equal(300u, kcp.rx_rto);

        // A zero round trip from a fresh session: 0 + max(1, 0), held at the minimum of 30.
        var fresh = KcpLink.Configure(new KCP(7, (_, _) => { }));
        fresh.Update(1000);
        // Only the timestamp at offset 8 changes. A second endpoint receives it because the
        // smoothed values of the first would still carry the earlier measurement.
        BinaryPrimitives.WriteUInt32LittleEndian(ack.AsSpan(8), 1000);
        fresh.Input(ack, 0, 24);
        Assert.Equal(30u, fresh.rx_rto);
    }

    [Fact]
    public void Send_recv_and_input_report_their_failures()
    {
        var kcp = KcpLink.Configure(new KCP(5, (_, _) => { }));
        Assert.Equal(-1, kcp.Send([], 0, 0));
        // Exactly 32 fragments fit the window; one more byte needs a 33rd and is refused with -2.
        Assert.Equal(0, kcp.Send(new byte[32 * 1376], 0, 32 * 1376));
        Assert.Equal(-2, kcp.Send(new byte[32 * 1376 + 1], 0, 32 * 1376 + 1));
        Assert.Equal(-2, kcp.Send(new byte[255 * 1376 + 1], 0, 255 * 1376 + 1));
        // With nothing received, Recv returns -1; what was sent on this endpoint does not count.
        Assert.Equal(-1, kcp.Recv(new byte[10], 0, 10));

        // Builds one segment whose length field and array both include extra. A caller that cuts
        // the array afterwards gets a header that promises more payload than is there.
        byte[] Seg(uint conv, byte cmd, byte frg, uint sn, int len, int extra = 0)
        {
            var s = new byte[24 + len + extra];
            BinaryPrimitives.WriteUInt32LittleEndian(s, conv);
            s[4] = cmd;
            s[5] = frg;
            BinaryPrimitives.WriteUInt16LittleEndian(s.AsSpan(6), 32);
            BinaryPrimitives.WriteUInt32LittleEndian(s.AsSpan(12), sn);
            BinaryPrimitives.WriteUInt32LittleEndian(s.AsSpan(20), (uint)(len + extra));
            return s;
        }

        Assert.Equal(-1, kcp.Input(Seg(6, KCP.IKCP_CMD_PUSH, 0, 0, 4), 0, 28));
        // The header claims 5 payload bytes, but the slice to 28 leaves only 4 after the 24-byte
        // header.
        Assert.Equal(-2, kcp.Input(Seg(5, KCP.IKCP_CMD_PUSH, 0, 0, 4, 1)[..28], 0, 28));
        Assert.Equal(-3, kcp.Input(Seg(5, 90, 0, 0, 4), 0, 28));
        // Less than one header is ignored and is not an error.
        Assert.Equal(0, kcp.Input(new byte[23], 0, 23));
        Assert.Equal(-1, kcp.PeekSize());

        // The first of two fragments: incomplete.
        Assert.Equal(0, kcp.Input(Seg(5, KCP.IKCP_CMD_PUSH, 1, 0, 4), 0, 28));
        // The fragment field counts the fragments still to come, so 1 means that one more is
        // needed. Until then Recv answers -2, different from the -1 for an empty queue.
        Assert.Equal(-2, kcp.Recv(new byte[10], 0, 10));
        Assert.Equal(0, kcp.Input(Seg(5, KCP.IKCP_CMD_PUSH, 0, 1, 4), 0, 28));
        // Too small a buffer leaves the message queued.
        Assert.Equal(-3, kcp.Recv(new byte[7], 0, 7));
        // The two payloads of 4 bytes joined; a buffer of exactly that size is enough.
        Assert.Equal(8, kcp.Recv(new byte[8], 0, 8));
        // A duplicate of a delivered segment is dropped.
        Assert.Equal(0, kcp.Input(Seg(5, KCP.IKCP_CMD_PUSH, 0, 1, 4), 0, 28));
        Assert.Equal(-1, kcp.PeekSize());
    }

    [Fact]
    public void The_clock_may_wrap_around()
    {
        var link = new KcpLink(3) { Loss = 0.1, MaxDelay = 20 };
        // The clock wraps a few steps into the transfer, with segments and time-outs pending.
        link.Now = uint.MaxValue - 40;
        // Starting 40 ms below the maximum, the clock wraps on the fifth step of 10 ms and reads
        // 9.
        for (int i = 0; i < 10; i++)
            link.A.Send(Message(i, 3000), 0, 3000);
        var got = new List<byte[]>();
        for (int step = 0; step < 3000 && got.Count < 10; step++)
        {
            link.Step();
            got.AddRange(KcpLink.Drain(link.B));
        }
        Assert.Equal(10, got.Count);
        // At most 3000 steps of 10 ms follow the wrap, so a clock that wrapped is far below this
        // bound and one that did not is far above it.
        Assert.True(link.Now < 1_000_000, "the clock wrapped during the run");
    }
}
