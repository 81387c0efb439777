/*
 * Sets up a Net component for tests: NetFixture builds an engine on a hand-moved clock, a Lua
 * state and a log recorder, and by default makes Net create FakeClient transports. A test connects
 * through Net, raises transport events on the sink held by the newest FakeClient, then calls Frame
 * so that Net handles them and calls Lua. The Lua functions append to the globals messages and
 * results, which List reads back as text.
 */
using Zorv.Base;
using Zorv.Engine;
using Zorv.Net;
using Zorv.Platform;
using Zorv.Script;

namespace Client.Tests.NetClient;

/// <summary>A transport the test drives by hand: it records calls and raises events on request.</summary>
public sealed class FakeClient : ISocketClient
{
    public ISocketSink? Sink;
    public uint Id;
    public readonly List<string> Calls = new();
    public readonly List<QueueNode<IPackageData>> Sent = new();
    public readonly List<byte[]> Packed = new();
    public bool Closable = true;
    public Exception? FailConnect;

    public void CreateConnection(string serverAddress, int port)
    {
        Calls.Add($"connect {serverAddress}:{port}");
        if (FailConnect != null)
            throw FailConnect;
    }

    public void SetSink(ISocketSink sink) => Sink = sink;
    public void SetSocketID(uint id) => Id = id;
    public void Send(QueueNode<IPackageData> node)
    {
        Sent.Add(node);
        // The bytes are copied out at once because the sink call below hands the node back, and a
        // later send may refill the same packet object. Only the part that Pack reports as written
        // is kept.
        var bytes = new byte[node.item.GetPackSize()];
        Packed.Add(bytes[..node.item.Pack(bytes, 0)]);
        Sink!.OnFinishSendData(node);
    }

    public void Disconnect() => Calls.Add("disconnect");
    public void Close() => Calls.Add("close");
    public bool CanClose() => Closable;
    public void Update() => Calls.Add("update");

    public void Receive(byte[] packet) => Sink!.OnReceive(Id, packet, 0, packet.Length);
}

/// <summary>An engine on a manual clock with a <see cref="Net"/> component and a Lua environment with recording functions.</summary>
public sealed class NetFixture : IDisposable
{
    public readonly ManualClock Clock = new();
    public readonly Engine Engine;
    public readonly Net Net;
    public readonly LuaEnv Lua = new();
    public readonly List<FakeClient> Clients = new();
    public readonly List<(EngineLogLevel Level, string Text)> Logged = new();
    private readonly IDisposable m_sink;

    public NetFixture(bool fakeTransport = true)
    {
        Engine = new Engine(new EngineSettings { Clock = Clock });
        // Log lines can come from a transport thread, so adding here and reading in Lines take the
        // same lock.
        m_sink = EngineLog.AddSink((level, text) => { lock (Logged) Logged.Add((level, text)); });
        Net = new SceneObject("Net").AddComponent<Net>();
        if (fakeTransport)
        {
            Net.ClientFactory = _ =>
            {
                var client = new FakeClient();
                Clients.Add(client);
                return client;
            };
        }
        Run("""
            messages, results = {}, {}
            function onMessage(src, dst, module, action, sid, body)
              messages[#messages + 1] = table.concat({ src, dst, module, action, sid, body }, ",")
            end
            function onResult(code, reason) results[#results + 1] = code .. "/" .. reason end
            """);
    }

    public void Run(string code) => Assert.True(Lua.DoString(code, "=test", out string? error), error);

    public LuaCallback Function(string name)
    {
        // GetGlobal leaves the function on the Lua stack; the pop after ToCallback restores the
        // stack height.
        Lua.GetGlobal(name);
        LuaCallback cb = Lua.ToCallback(-1);
        LuaNative.lua_pop(Lua.L, 1);
        return cb;
    }

    /// <summary>The texts of a global Lua list.</summary>
    public string[] List(string name)
    {
        // Entries are joined with a newline and split again, so an entry must not contain one. An
        // empty list and a list of one empty string both come back as no entries.
        Assert.True(Lua.DoString($"__out = table.concat({name}, '\\n')", "=list", out string? error), error);
        Lua.GetGlobal("__out");
        string text = LuaNative.ToUtf8String(Lua.L, -1) ?? "";
        LuaNative.lua_pop(Lua.L, 1);
        return text.Length == 0 ? [] : text.Split('\n');
    }

    public void Frame(int n = 1)
    {
        for (int i = 0; i < n; i++)
        {
            Clock.Advance(0.02);
            Engine.RunFrame();
        }
    }

    /// <summary>Runs frames until the condition holds, bounded in real time.</summary>
    public bool FramesUntil(Func<bool> condition, int millis = 5000)
    {
        // The deadline is in real time because real sockets do not follow the manual clock, which
        // moves 0.02 per frame. The condition is tested once more after the deadline.
        long deadline = Environment.TickCount64 + millis;
        while (Environment.TickCount64 < deadline)
        {
            Frame();
            if (condition())
                return true;
            Thread.Sleep(2);
        }
        return condition();
    }

    public string[] Lines(EngineLogLevel level)
    {
        lock (Logged)
            return Logged.Where(l => l.Level == level).Select(l => l.Text).ToArray();
    }

    public void Dispose()
    {
        // Net goes first, while the engine and the Lua state behind its callbacks still exist; the
        // log sink goes last so that messages logged during shutdown are still recorded.
        EngineObject.DestroyNow(Net);
        Engine.Shutdown();
        Lua.Dispose();
        m_sink.Dispose();
    }
}
