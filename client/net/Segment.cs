using Zorv.Base;

namespace Zorv.Net;

/// <summary>One KCP segment; its data is a pooled buffer whose nLen is the data length.</summary>
public sealed class Segment
{
    public uint conv;
    public byte cmd;
    public byte frg;
    public ushort wnd;
    public uint ts;
    public uint sn;
    public uint una;
    public uint resendts;
    public uint rto;
    public uint fastack;
    public uint xmit;
    public QueueNode<ByteData>? data;

    public int Length => data?.item.nLen ?? 0;
}
