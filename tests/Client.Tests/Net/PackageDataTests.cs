/*
 * Tests PackageData in both directions. Unpack reads an 8-byte header, then a 4-byte session id if
 * the action is below 400, and puts the body in a buffer taken from a MemPool; Pack writes header
 * and body without a session id. A result of 0 means refused, and Release gives the body buffer
 * back.
 */
using System.Text;
using Zorv.Base;
using Zorv.Net;

namespace Client.Tests.NetClient;

public sealed class PackageDataTests
{
    /// <summary>
    /// The rows sit on the limits: actions 399 and 400 around the session id rule, and lengths of 7
    /// where 8 are needed and 11 where 12 are needed.
    /// </summary>
    public static TheoryData<string, byte[], int, uint, uint, byte[]> Received() => new()
    {
        // name, packet bytes, result, action, session id, body
        { "action 399 carries a session id", PacketBytes.Received(1, 2, 0x0304, 399, 0xA1B2C3D4, [9, 8, 7, 6, 5, 4, 3, 2]), 1, 399, 0xA1B2C3D4, [9, 8, 7, 6, 5, 4, 3, 2] },
        { "action 400 carries none", PacketBytes.Received(1, 2, 0x0304, 400, 0, [9, 8, 7, 6, 5, 4, 3, 2, 1, 0, 1, 2]), 1, 400, 0, [9, 8, 7, 6, 5, 4, 3, 2, 1, 0, 1, 2] },
        { "session packet without a body", PacketBytes.Received(1, 2, 3, 0, 5, []), 1, 0, 5, [] },
        { "header only", PacketBytes.Received(1, 2, 3, 70000, 0, []), 1, 70000, 0, [] },
        { "shorter than the header", [1, 2, 3, 0, 0x90, 1, 0], 0, 0, 0, [] },
        { "session packet shorter than its session id", [1, 2, 3, 0, 1, 0, 0, 0, 5, 5, 5], 0, 0, 0, [] },
    };

    [Theory]
    [MemberData(nameof(Received))]
    public void Received_packets_read_the_session_id_only_below_action_400(string name, byte[] bytes, int result, uint action, uint sid, byte[] body)
    {
        var pool = new MemPool();
        pool.Create();
        // Put the packet in the middle of a larger buffer: offsets must be honoured.
        var buffer = new byte[bytes.Length + 10];
        bytes.CopyTo(buffer, 4);
        var packet = new PackageData();

        Assert.True(result == packet.Unpack(buffer, 4, bytes.Length, pool), name);

        if (result == 0)
        {
            // A refused packet must not keep a pool buffer, since there is no body to release
            // later.
            Assert.Null(packet.m_Recivedata);
            return;
        }
        ushort module = (ushort)(bytes[2] | bytes[3] << 8);
        Assert.Equal(((byte)1, (byte)2, module, action, sid), (packet.m_srcEndPoint, packet.m_dstEndPoint, packet.m_keyModule, packet.m_keyAction, packet.m_sid));
        Assert.Equal(body, packet.Body.ToArray());
    }

    [Fact]
    public void Unpack_refuses_a_range_outside_the_buffer()
    {
        var pool = new MemPool();
        pool.Create();
        var packet = new PackageData();
        // Offset 15 plus 12 bytes ends at 27, past the 20 available; the next case starts before
        // the buffer.
        Assert.Equal(0, packet.Unpack(new byte[20], 15, 12, pool));
        Assert.Equal(0, packet.Unpack(new byte[20], -1, 12, pool));
        Assert.Null(packet.m_Recivedata);
    }

    [Fact]
    public void A_sent_packet_is_the_header_and_the_body_without_a_session_id()
    {
        var packet = new PackageData { m_srcEndPoint = 5, m_dstEndPoint = 6, m_keyModule = 0x0102, m_keyAction = 1, m_senddata = Encoding.ASCII.GetBytes("abc") };
        var buffer = new byte[16];

        Assert.Equal(11, packet.GetPackSize());
        // Eight header bytes and three body bytes, written from offset 3, fill indexes 3 to 13.
        Assert.Equal(11, packet.Pack(buffer, 3));
        Assert.Equal(new byte[] { 5, 6, 0x02, 0x01, 1, 0, 0, 0, (byte)'a', (byte)'b', (byte)'c' }, buffer[3..14]);

        // Without send data the size is still the 8 header bytes, but Pack returns 0.
        var empty = new PackageData { m_keyAction = 1 };
        Assert.Equal(8, empty.GetPackSize());
        Assert.Equal(0, empty.Pack(buffer, 0));
    }

    [Fact]
    public void Release_returns_the_body_buffer_to_the_pool()
    {
        var pool = new MemPool();
        pool.Create();
        var packet = new PackageData();
        packet.Unpack(PacketBytes.Received(1, 2, 3, 500, 0, [1, 2, 3]), 0, 11, pool);
        // The reference is kept here because Release clears the field; asking the pool for 3 bytes
        // must then return this very object.
        ByteData body = packet.m_Recivedata!.item;

        packet.Release(pool);

        Assert.Null(packet.m_Recivedata);
        Assert.Same(body, pool.Aloc(3).item);
    }
}
