/*
 * Pins down how Net behaves frame by frame, using FakeClient so that each transport event happens
 * exactly when a test raises it. Events only queue packets or set a pending result; the next Frame
 * delivers them to the Lua functions, so the tests check state before and after a frame. Each new
 * client gets a new id, 1 then 2 in these tests, and Net uses it to tell current from retired
 * clients. NetScriptTests repeats the basic path with Lua calling Net through the binding.
 */
using System.Net.Sockets;
using System.Text;
using Zorv.Base;
using Zorv.Net;
using Zorv.Platform;

namespace Client.Tests.NetClient;

public sealed class NetTests : IDisposable
{
    private readonly NetFixture m_f = new();

    public void Dispose() => m_f.Dispose();

    /// <summary>
    /// Source 1 and destination 2 are fixed, so delivered lines start with 1,2 and then the module.
    /// The sid is written only for actions below 400.
    /// </summary>
    private static byte[] Packet(uint action, string body, uint sid = 0, ushort module = 7)
        => PacketBytes.Received(1, 2, module, action, sid, Encoding.ASCII.GetBytes(body));

    /// <summary>
    /// Leaves Net connected through client 1 with the message function registered. The frame
    /// delivers the connect result, so results already holds 0/0 when a test goes on.
    /// </summary>
    private FakeClient Connected()
    {
        m_f.Net.RegistMessageFunction(m_f.Function("onMessage"));
        m_f.Net.Connect("10.0.0.1", 9000, 1, m_f.Function("onResult"));
        FakeClient client = m_f.Clients[^1];
        client.Sink!.OnConnect(client.Id);
        m_f.Frame();
        return client;
    }

    [Fact]
    public void Packets_reach_the_message_function_once_per_frame_with_their_session_id_only_below_action_400()
    {
        FakeClient client = Connected();
        Assert.Equal(["0/0"], m_f.List("results"));
        Assert.True(m_f.Net.isConnected);
        Assert.Equal(1u, client.Id);

        client.Receive(Packet(399, "abcdefgh", sid: 0x01020304));
        client.Receive(Packet(400, "abcdefghijkl"));
        client.Receive(Packet(5000, ""));
        // Receiving only queues: nothing reaches Lua before the next frame runs.
        Assert.Empty(m_f.List("messages"));
        m_f.Frame();

        // The sid 0x01020304 prints as 16909060. Action 400 has no sid field, so its whole 12-byte
        // body arrives and the sid is reported as 0.
        Assert.Equal(["1,2,7,399,16909060,abcdefgh", "1,2,7,400,0,abcdefghijkl", "1,2,7,5000,0,"], m_f.List("messages"));
        Assert.Equal(3, m_f.Net.recvMessageCount);
        // The count covers one frame only, so a frame with nothing queued sets it back to 0.
        m_f.Frame();
        Assert.Equal(0, m_f.Net.recvMessageCount);
    }

    [Fact]
    public void Packets_too_short_for_their_header_are_dropped_with_an_error()
    {
        FakeClient client = Connected();
        // Seven bytes is one short of the 8-byte header. The next packet, with action 10, needs 12
        // bytes for header and session id and is cut to 11. The third shows that dropping them
        // does not stop later packets.
        client.Receive([1, 2, 3, 4, 5, 6, 7]);
        client.Receive(Packet(10, "")[..11]);
        client.Receive(Packet(10, "ok", sid: 3));
        m_f.Frame();

        Assert.Equal(["1,2,7,10,3,ok"], m_f.List("messages"));
        Assert.Equal(2, m_f.Lines(EngineLogLevel.Error).Count(l => l.Contains("too short for its header")));
    }

    [Fact]
    public void Sent_messages_go_to_the_current_client_and_their_nodes_are_recycled()
    {
        // Sending with no client does nothing: no client is created and no exception is thrown.
        m_f.Net.SendMessage(1, 2, 3, 4, [1]);
        Assert.Empty(m_f.Clients);

        FakeClient client = Connected();
        m_f.Net.SendMessage(5, 6, 0x0708, 1, Encoding.ASCII.GetBytes("abc"));
        m_f.Net.SendMessage(5, 6, 0x0708, 2, Encoding.ASCII.GetBytes("d"));

        Assert.Equal(2, client.Sent.Count);
        // The second send reuses the packet object handed back by the first.
        Assert.Same(client.Sent[0].item, client.Sent[1].item);
        // Module 0x0708 is packed low byte first as 8, 7. The bytes were copied during each send,
        // so they differ although both sends used one packet object.
        Assert.Equal(new byte[] { 5, 6, 8, 7, 1, 0, 0, 0, (byte)'a', (byte)'b', (byte)'c' }, client.Packed[0]);
        Assert.Equal(new byte[] { 5, 6, 8, 7, 2, 0, 0, 0, (byte)'d' }, client.Packed[1]);
    }

    [Fact]
    public void Connect_results_are_delivered_once_and_only_the_last_of_a_frame()
    {
        // Port 0: Lost with the reason left from before.
        m_f.Net.Connect("10.0.0.1", 0, 1, m_f.Function("onResult"));
        // With port 0 no transport is created, yet the callback still gets a result on the next
        // frame. The second frame shows it is not repeated.
        Assert.Empty(m_f.Clients);
        m_f.Frame(2);
        Assert.Equal(["2/0"], m_f.List("results"));

        m_f.Net.Connect("10.0.0.1", 9000, 1, m_f.Function("onResult"));
        FakeClient client = m_f.Clients.Single();
        Assert.Equal(["connect 10.0.0.1:9000"], client.Calls);
        // Both events arrive before a frame runs, so the close replaces the pending connect
        // result: 0/0 is never delivered, only 2/2.
        client.Sink!.OnConnect(client.Id);
        client.Sink.OnClose(client.Id);
        m_f.Frame(2);
        Assert.Equal(["2/0", "2/2"], m_f.List("results"));
        Assert.False(m_f.Net.isConnected);

        // A failed start is an Error with the reason of the new connection.
        m_f.Net.Connect("10.0.0.2", 9001, 0, m_f.Function("onResult"));
        m_f.Clients[^1].Sink!.OnConnectError(m_f.Clients[^1].Id, SOCKET_ERROR.SOCKET_ERROR_CLIENT_HANDSHAKE_TIMEOUT);
        m_f.Frame();
        Assert.Equal("1/7", m_f.List("results")[^1]);

        // Port 0 again keeps that reason.
        m_f.Net.Connect("10.0.0.2", 0, 0, m_f.Function("onResult"));
        m_f.Frame();
        Assert.Equal("2/7", m_f.List("results")[^1]);
    }

    [Fact]
    public void A_socket_failure_while_starting_is_an_error_with_reason_0()
    {
        // The factory hands out a client whose CreateConnection throws, as a failed name lookup
        // would. Net catches it, logs it and reports 1/0 on the next frame instead of letting it
        // reach the caller.
        m_f.Net.ClientFactory = _ =>
        {
            var c = new FakeClient { FailConnect = new SocketException((int)SocketError.HostNotFound) };
            m_f.Clients.Add(c);
            return c;
        };
        m_f.Net.Connect("nowhere.invalid", 1, 1, m_f.Function("onResult"));
        m_f.Frame();

        Assert.Equal(["1/0"], m_f.List("results"));
        Assert.Contains(m_f.Lines(EngineLogLevel.Error), l => l.StartsWith("connecting nowhere.invalid:1, "));
    }

    [Fact]
    public void Connect_while_connected_does_nothing_not_even_a_callback()
    {
        Connected();
        m_f.Net.Connect("10.9.9.9", 1, 1, m_f.Function("onResult"));
        m_f.Frame(2);

        // No second client is created, and results still holds just the 0/0 from the first
        // connect.
        Assert.Single(m_f.Clients);
        Assert.Equal(["0/0"], m_f.List("results"));
    }

    [Fact]
    public void Without_a_message_function_packets_wait_and_are_all_delivered_after_registration()
    {
        m_f.Net.Connect("10.0.0.1", 9000, 1, null);
        FakeClient client = m_f.Clients.Single();
        client.Sink!.OnConnect(client.Id);
        for (int i = 0; i < 5; i++)
            client.Receive(Packet(500, "p" + i));
        // Three frames pass with no function registered; the five packets must stay queued, in
        // order, rather than be discarded.
        m_f.Frame(3);
        // Without a callback the result still clears the pending state.
        Assert.True(m_f.Net.isConnected);
        Assert.Equal(ConnectErrorCode.Unknow, m_f.Net.PendingResult);

        m_f.Net.RegistMessageFunction(m_f.Function("onMessage"));
        m_f.Frame();
        Assert.Equal(Enumerable.Range(0, 5).Select(i => "1,2,7,500,0,p" + i), m_f.List("messages"));
    }

    [Fact]
    public void After_a_switch_of_clients_the_old_clients_packets_are_skipped_and_its_late_events_ignored()
    {
        FakeClient old = Connected();
        m_f.Net.RegistMessageFunction(null);
        old.Receive(Packet(500, "queued before the switch"));
        // While CanClose is false the retired client cannot be closed, so it stays in the retired
        // list and can still raise late events below.
        old.Closable = false;
        m_f.Net.Disconnect();
        // Disconnect drained the queue; queue one more through a new registration-free window.
        m_f.Net.Connect("10.0.0.2", 9001, 1, m_f.Function("onResult"));
        FakeClient current = m_f.Clients[^1];
        Assert.Equal(2u, current.Id);
        Assert.Contains("disconnect", old.Calls);

        // These events carry id 1 while the current client is 2, so Net must neither queue the
        // packet nor change its connection state or result.
        old.Receive(Packet(500, "late"));
        old.Sink!.OnConnect(old.Id);
        old.Sink.OnConnectError(old.Id, SOCKET_ERROR.SOCKET_ERROR_CONNECT_ERROR);
        current.Receive(Packet(500, "current"));
        m_f.Net.RegistMessageFunction(m_f.Function("onMessage"));
        m_f.Frame();

        Assert.Equal(["1,2,7,500,0,current"], m_f.List("messages"));
        // The current client has not raised OnConnect, so true here would mean the old client's
        // late connect had been accepted.
        Assert.False(m_f.Net.isConnected);
        Assert.Equal(1, m_f.Net.RetiredCount);
        // Once CanClose turns true, the next frame closes the client and removes it from the
        // retired list.
        old.Closable = true;
        m_f.Frame();
        Assert.Equal(0, m_f.Net.RetiredCount);
        Assert.Equal("close", old.Calls[^1]);
    }

    [Fact]
    public void Packets_of_a_retired_client_already_queued_are_skipped_with_a_warning()
    {
        FakeClient old = Connected();
        m_f.Net.RegistMessageFunction(null);
        old.Receive(Packet(500, "old"));
        // The close ends the connection but leaves the packet queued, and the frame below cannot
        // deliver it because no message function is registered.
        old.Sink!.OnClose(old.Id);
        m_f.Frame();
        Assert.False(m_f.Net.isConnected);

        // Connect retires the old client without draining the queue.
        m_f.Net.Connect("10.0.0.2", 9001, 1, m_f.Function("onResult"));
        FakeClient current = m_f.Clients[^1];
        // The queue now holds a packet of client 1 followed by one of client 2; the check of the
        // owner happens on delivery.
        current.Receive(Packet(500, "new"));
        m_f.Net.RegistMessageFunction(m_f.Function("onMessage"));
        m_f.Frame();

        Assert.Equal(["1,2,7,500,0,new"], m_f.List("messages"));
        // The skipped packet counts too: one skipped and one delivered make 2.
        Assert.Equal(2, m_f.Net.recvMessageCount);
        Assert.Contains("executePacket: Ignore the old connection data", m_f.Lines(EngineLogLevel.Warning));
    }

    [Fact]
    public void Errors_of_the_message_function_are_logged_and_the_next_packet_is_still_delivered()
    {
        FakeClient client = Connected();
        m_f.Run("""
            function onMessage(src, dst, module, action, sid, body)
              if body == "bad" then error("cannot decode " .. action) end
              messages[#messages + 1] = body
            end
            """);
        // The callback registered earlier still holds the old function, so redefining the global
        // in Lua is not enough; it must be looked up and registered again.
        m_f.Net.RegistMessageFunction(m_f.Function("onMessage"));
        // Taken before the failing calls and compared afterwards, so that an error value left on
        // the Lua stack would show up.
        int top = Zorv.Script.LuaNative.lua_gettop(m_f.Lua.L);
        client.Receive(Packet(500, "bad"));
        // The same Lua failure is logged differently by action: 500 gives an error, while 12 gives
        // a warning that names module and action.
        client.Receive(Packet(12, "bad", sid: 1, module: 33));
        client.Receive(Packet(500, "good"));
        m_f.Frame();

        Assert.Equal(["good"], m_f.List("messages"));
        Assert.Equal(top, Zorv.Script.LuaNative.lua_gettop(m_f.Lua.L));
        Assert.Contains(m_f.Lines(EngineLogLevel.Error), l => l.Contains("cannot decode 500"));
        Assert.Contains(m_f.Lines(EngineLogLevel.Warning), l => l.StartsWith("协议进行Action类型解析失败: ") && l.Contains("cannot decode 12") && l.EndsWith("。将当作普通协议处理。Module=33, ID=12"));
    }

    [Fact]
    public void Delivered_nodes_are_recycled_up_to_100_and_bodies_return_to_the_pool()
    {
        FakeClient client = Connected();
        for (int i = 0; i < 150; i++)
            client.Receive(Packet(500, "x" + i));
        m_f.Frame();
        Assert.Equal(150, m_f.Net.recvMessageCount);

        // All 150 packets are delivered, but only 100 nodes are kept for reuse; the other 50 are
        // not added to the recycle list.
        Assert.Equal(Net.MAX_CACHE_SIZE, m_f.Net.ReceiveRecycleCount);
        Assert.Equal(150, m_f.List("messages").Length);

        // The next packets take the recycled nodes.
        for (int i = 0; i < 60; i++)
            client.Receive(Packet(500, "y"));
        // Nodes are taken as packets arrive, before any frame: 100 - 60 = 40. Delivering the 60
        // puts them back, 40 + 60 = 100.
        Assert.Equal(40, m_f.Net.ReceiveRecycleCount);
        m_f.Frame();
        Assert.Equal(Net.MAX_CACHE_SIZE, m_f.Net.ReceiveRecycleCount);
    }
}

public sealed class NetScriptTests : IDisposable
{
    private readonly NetFixture m_f = new();

    public void Dispose() => m_f.Dispose();

    [Fact]
    public void Scripts_drive_the_client_through_the_binding()
    {
        var binding = new Zorv.Script.LuaBinding(m_f.Lua);
        // The types must be exported before the Net object is pushed, so that Lua can find its
        // methods and properties.
        binding.Export([typeof(Net), typeof(ServerInfo), typeof(ServerInfo.IpPort), typeof(ConnectErrorCode)], [], []);
        binding.PushAny(m_f.Lua.L, m_f.Net);
        m_f.Lua.SetGlobal("net");
        m_f.Run("""
            net:RegistMessageFunction(function(src, dst, module, action, sid, body)
              messages[#messages + 1] = action .. ":" .. sid .. ":" .. #body .. ":" .. body
            end)
            net:Connect("10.0.0.1", 9000, 1, function(code, reason) results[#results + 1] = code .. "/" .. reason end)
            """);
        FakeClient client = m_f.Clients.Single();
        client.Sink!.OnConnect(client.Id);
        // Action 42 is below 400, so the sid 9 is included. The zero bytes in the body check that
        // its length is passed to Lua rather than ended at the first zero.
        client.Receive(PacketBytes.Received(1, 2, 3, 42, 9, [0, 1, 0, 2]));
        m_f.Frame();
        m_f.Run("""
            connected = tostring(net.isConnected)
            net:SendMessage(1, 2, 3, 4, "abc\0def")
            """);

        Assert.Equal(["0/0"], m_f.List("results"));
        Assert.Equal(["42:9:4:\0\u0001\0\u0002"], m_f.List("messages"));
        // The Lua text contains a zero byte, and all 7 body bytes follow the 8-byte header, 15 in
        // total. Action 4 gets no session id on sending.
        Assert.Equal(new byte[] { 1, 2, 3, 0, 4, 0, 0, 0, (byte)'a', (byte)'b', (byte)'c', 0, (byte)'d', (byte)'e', (byte)'f' }, client.Packed.Single());
        m_f.Run("""
            net:Disconnect()
            """);
        Assert.False(m_f.Net.isConnected);
    }
}
