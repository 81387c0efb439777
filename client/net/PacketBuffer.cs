namespace Zorv.Net;

/// <summary>The TCP receive thread's buffer pair: bytes held in <see cref="buffer"/>, and the buffer the remainder moves to.</summary>
public sealed class PacketBuffer
{
    public int len;
    public byte[] buffer = new byte[TCPSocketClient.BufferSize];
    public byte[] swapBuffer = new byte[TCPSocketClient.BufferSize];
}
