using System.Net.Sockets;

namespace FtpTest1;

/// <summary>
/// A socket's stream under one deadline for the whole operation: every read and write gets only
/// the time that is left, so a server that trickles a byte at a time cannot stretch a request
/// past its time-out.
/// </summary>
internal sealed class DeadlineStream(Socket socket, long deadline) : Stream
{
    private readonly NetworkStream _inner = new(socket, ownsSocket: true);

    /// <summary>The milliseconds left, at least 1; a passed deadline is a time-out.</summary>
    public static int Remaining(long deadline)
    {
        long left = deadline - Environment.TickCount64;
        if (left <= 0)
            throw new TimeoutException("FTP 操作超时");
        return (int)Math.Min(left, int.MaxValue);
    }

    public override int Read(byte[] buffer, int offset, int count)
    {
        socket.ReceiveTimeout = Remaining(deadline);
        return Guard(() => _inner.Read(buffer, offset, count));
    }

    public override void Write(byte[] buffer, int offset, int count)
    {
        socket.SendTimeout = Remaining(deadline);
        Guard(() => { _inner.Write(buffer, offset, count); return 0; });
    }

    private static int Guard(Func<int> io)
    {
        try
        {
            return io();
        }
        catch (IOException e) when (e.InnerException is SocketException { SocketErrorCode: SocketError.TimedOut or SocketError.WouldBlock })
        {
            throw new TimeoutException("FTP 操作超时", e);
        }
    }

    public override bool CanRead => true;
    public override bool CanWrite => true;
    public override bool CanSeek => false;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
    public override void Flush() => _inner.Flush();
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing)
            _inner.Dispose();
        base.Dispose(disposing);
    }
}
