namespace Zorv.Net;

/// <summary>Event arguments of one received message.</summary>
public sealed class SocketMessageReceived(ushort packetId, byte[] message, ushort length) : EventArgs
{
    public readonly ushort PacketID = packetId;
    public readonly byte[] Message = message;
    public readonly ushort Length = length;
}
