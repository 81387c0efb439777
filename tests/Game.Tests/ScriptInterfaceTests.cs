/*
 * Runs Lua code against the exported interface and checks both directions: Lua functions called
 * from C#, and C# values read or set from Lua. Each test gets its own engine, Lua state and
 * binding, with the export list applied in the constructor. Run executes statements, Eval brings
 * one value back through a global, and Frame moves the engine on where an answer arrives later.
 * Several services used here are process-wide, so tests clear or restore the handlers, the
 * transport and the server list.
 */
using System.Net;
using System.Text;
using Zorv.Engine;
using Zorv.Platform.Services;
using Zorv.Script;

namespace Game.Tests;

/// <summary>What the scripts do with the program's interface, through the export list, from Lua.</summary>
[Collection(SampleBattleTests.Battles)]
public sealed class ScriptInterfaceTests : IDisposable
{
    private readonly ManualClock m_clock = new();
    private readonly Engine m_engine;
    private readonly LuaEnv m_env = new();
    private readonly LuaBinding m_binding;

    public ScriptInterfaceTests()
    {
        m_engine = new Engine(new EngineSettings { Clock = m_clock });
        m_binding = new LuaBinding(m_env);
        LuaExportConfig.Apply(m_binding);
    }

    public void Dispose()
    {
        // Checked after each test in the class, so a test also fails when its Lua code made the
        // binding list something as built at run time.
        Assert.Empty(m_binding.BuiltAtRunTime);
        // The handlers are static and hold functions of this Lua state, so they are dropped before
        // the state is disposed.
        PushMessageLuaBridge.HandleTokenReceived = null;
        PushMessageLuaBridge.HandleMessageReceived = null;
        m_env.Dispose();
        m_engine.Shutdown();
    }

    private void Run(string strCode) => Assert.True(m_env.DoString(strCode, "=test", out string? strError), strError);

    /// <summary>
    /// DoString reports only success or an error, so the value travels through the global Result.
    /// The text must therefore be an expression that can follow an equals sign; statements need
    /// wrapping in a function that is called at once. A Lua nil comes back as null, and the stack
    /// is emptied after the read.
    /// </summary>
    private object? Eval(string strCode)
    {
        Assert.True(m_env.DoString("Result = " + strCode, "=eval", out string? strError), strError);
        m_env.GetGlobal("Result");
        object? v = m_binding.ToObject(m_env.L, -1);
        LuaNative.lua_settop(m_env.L, 0);
        return v;
    }

    private void Frame()
    {
        m_clock.Advance(0.02);
        m_engine.RunFrame();
    }

    [Fact]
    public void Lua_functions_become_push_sign_in_and_voice_callbacks()
    {
        // The message handler passes link through tostring because table.concat rejects nil. The
        // null link sent below thus shows up as the word "nil" in the joined text.
        Run("""
            local Push = CS.Zorv.Script.PushMessageLuaBridge
            Push.RegisterTokenHandler(function(token) Token = token end)
            Push.RegisterMessageHandler(function(title, body, from, link, data) Message = table.concat({title, body, from, tostring(link), data}, "|") end)
            """);
        PushMessageLuaBridge.OnTokenReceived("tok-1");
        PushMessageLuaBridge.OnMessageReceived("Hi", "Come back", "server", null, "{}");
        Assert.Equal("tok-1", Eval("Token"));
        Assert.Equal("Hi|Come back|server|nil|{}", Eval("Message"));

        GameServicesSignIn.Current = new GameServicesSignIn { UserName = "Ada", UserId = "g-7", IdToken = "t-9" };
        SocialSignIn.Current = new SocialSignIn();
        // The granted permissions keep their C# indexing: with a length of 3, index 0 is the first
        // entry and index 2 the last.
        Run("""
            CS.Zorv.Script.GameServicesProxy.Login(function(ok, name, id, token) Games = tostring(ok) .. " " .. name .. " " .. id .. " " .. token end)
            CS.Zorv.Script.SocialLoginWrapper.Login(function(result)
              local granted = result.GrantedPermissions
              Social = tostring(result.Cancelled) .. " " .. tostring(result.Error) .. " " .. #granted .. " " .. granted[0] .. " " .. granted[2]
            end)
            """);
        Assert.Equal("true Ada g-7 t-9", Eval("Games"));
        Assert.Equal("false nil 3 public_profile user_friends", Eval("Social"));
        // On failure the callback gets false and a nil name, and its fourth argument carries the
        // failure text where success passes the token.
        GameServicesSignIn.Current = new GameServicesSignIn { Failure = "no account" };
        Run("CS.Zorv.Script.GameServicesProxy.Login(function(ok, name, id, text) Games = tostring(ok) .. ' ' .. tostring(name) .. ' ' .. text end)");
        Assert.Equal("false nil no account", Eval("Games"));

        // The speakers array also counts from 0 in Lua, so speakers[1] is the second entry, uid 5
        // with volume 200. The expected "2 5 200 2 210" is the length, that entry's two fields,
        // then n and total.
        Run("""
            local voice = CS.GVocraVoice.GVocraEngine.Instance
            voice.OnJoinRoom = function(channel, uid, elapsed) Joined = channel .. " " .. uid .. " " .. elapsed end
            voice.OnVolumeIndication = function(speakers, n, total)
              Volume = #speakers .. " " .. speakers[1].uid .. " " .. speakers[1].volume .. " " .. n .. " " .. total
            end
            """);
        GVocraVoice.GVocraEngine voice = GVocraVoice.GVocraEngine.Instance;
        voice.OnJoinRoom!("room-3", 17, 250);
        voice.OnVolumeIndication!([new AudioVolumeInfo(4, 10), new AudioVolumeInfo(5, 200)], 2, 210);
        Assert.Equal("room-3 17 250", Eval("Joined"));
        Assert.Equal("2 5 200 2 210", Eval("Volume"));
    }

    [Fact]
    public void Touch_and_drag_callbacks_take_lua_functions()
    {
        var go = new SceneObject("Knob");
        go.AddComponent<LayoutRect>();
        var drag = go.AddComponent<Zorv.UI.Drag>();
        var zoomer = go.AddComponent<Zorv.UI.Zoomer>();
        var listener = Zorv.UI.EventTriggerListener.Get(go);
        // Lua gets the same component instances as globals, so the functions it assigns land in
        // the delegates that the test invokes below. No input is simulated and no frame is run.
        m_binding.PushAny(m_env.L, drag);
        m_env.SetGlobal("DragC");
        m_binding.PushAny(m_env.L, zoomer);
        m_env.SetGlobal("ZoomC");
        m_binding.PushAny(m_env.L, listener);
        m_env.SetGlobal("Listener");
        Run("""
            Seen = {}
            DragC.onBeginDrag = function(p) Seen[#Seen + 1] = "begin " .. p.X .. "," .. p.Y end
            DragC.onDrop = function(p) Seen[#Seen + 1] = "drop " .. p.X end
            ZoomC.onZoom = function(c, delta) Seen[#Seen + 1] = "zoom " .. c.X .. " " .. delta end
            Listener.onClick = function(obj) Seen[#Seen + 1] = "click " .. obj.Name end
            """);
        drag.onBeginDrag!(new System.Numerics.Vector2(3, 4));
        drag.onDrop!(new System.Numerics.Vector2(8, 9));
        zoomer.onZoom!(new System.Numerics.Vector2(1, 2), 0.5);
        listener.onClick!(go);
        // Vector components arrive in Lua as floats, so 3 is joined as "3.0".
        Assert.Equal("begin 3.0,4.0|drop 8.0|zoom 1.0 0.5|click Knob", Eval("table.concat(Seen, '|')"));
    }

    /// <summary>
    /// Answers requests in place of the network with status 200 and the body "fine", and records
    /// each as method, path and body separated by spaces. The list is locked because sends may run
    /// on other threads than the test's.
    /// </summary>
    private sealed class RecordingHandler : HttpMessageHandler
    {
        public readonly List<string> Bodies = new();

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            string body = request.Content is null ? "" : await request.Content.ReadAsStringAsync(cancellationToken);
            lock (Bodies) Bodies.Add(request.Method + " " + request.RequestUri!.AbsolutePath + " " + body);
            return new HttpResponseMessage(HttpStatusCode.OK) { Content = new ByteArrayContent(Encoding.UTF8.GetBytes("fine")) };
        }
    }

    [Fact]
    public void Tables_pass_as_string_arrays_and_returned_lists_and_areas_read_by_field_and_index()
    {
        // The transport is static, so the previous one is kept and put back in the finally block
        // even when the wait below fails.
        HttpMessageHandler before = Zorv.HotUpdate.WebRequest.Transport;
        var handler = new RecordingHandler();
        Zorv.HotUpdate.WebRequest.Transport = handler;
        try
        {
            // The Lua table becomes a flat string array of alternating names and values: name,
            // Ada, level, 3 is sent as name=Ada&level=3. The callback sets Posted only once the
            // answer is in, which is what the loop below waits for.
            Run("""
                CS.Zorv.Script.HttpUtils.Instance:Post("http://127.0.0.1:9/form", 5, {"name", "Ada", "level", "3"}, function(url, netError, httpError, err, code, text) Posted = table.concat({url, tostring(netError), tostring(httpError), tostring(err), code, text}, " ") end)
                RoleIds = CS.Zorv.Script.HTTPReq.RoleIdsJson({"12", "34"})
                """);
            var deadline = System.Diagnostics.Stopwatch.StartNew();
            while (Eval("Posted") is null)
            {
                // The limit is measured in real time, because the engine's manual clock moves 0.02
                // with every pass however long the answer takes.
                Assert.True(deadline.Elapsed < TimeSpan.FromSeconds(10), "the post is answered");
                Thread.Sleep(1);
                Frame();
            }
        }
        finally { Zorv.HotUpdate.WebRequest.Transport = before; }
        Assert.Equal(["POST /form name=Ada&level=3"], handler.Bodies);
        Assert.Equal("http://127.0.0.1:9/form false false nil 200 fine", Eval("Posted"));
        Assert.Equal("[\"12\",\"34\"]", Eval("RoleIds"));

        // The server list is a shared instance. It is emptied first because the script expects
        // exact lengths and positions, and again afterwards so that the addresses don't stay for
        // other tests.
        Zorv.Net.ServerInfo.Instance.Clear();
        Run("""
            local info = CS.Zorv.Net.ServerInfo.Instance
            info:AddTcpIpPort("10.0.0.1:7000")
            info:AddTcpIpPort("10.0.0.2:7001")
            info:AddUdpIpPort("10.0.0.3:7100")
            local tcp = info.tcpServerInfo
            Servers = #tcp .. " " .. tcp[0].ip .. ":" .. tcp[0].port .. " " .. tcp[1].ip .. ":" .. tcp[1].port
            local udp = info:GetUdpServerInfo()
            Servers = Servers .. " " .. #udp .. " " .. udp[0].ip .. ":" .. udp[0].port
            """);
        Zorv.Net.ServerInfo.Instance.Clear();
        Assert.Equal("2 10.0.0.1:7000 10.0.0.2:7001 1 10.0.0.3:7100", Eval("Servers"));

        System.Drawing.RectangleF area = global::Utility.NotchHelper.GetSafeArea();
        // Both sides are formatted without regard to the machine's culture, so a decimal comma
        // cannot make equal areas differ. The Lua part is a function called in place, since Eval
        // takes only an expression.
        Assert.Equal(FormattableString.Invariant($"{area.X} {area.Y} {area.Width} {area.Height}"),
            Eval("(function() local a = CS.Utility.NotchHelper.GetSafeArea() return string.format('%g %g %g %g', a.X, a.Y, a.Width, a.Height) end)()"));
    }

    [Fact]
    public void A_sprites_colour_is_set_from_lua()
    {
        var go = new SceneObject("Flag");
        var sprite = go.AddComponent<SpriteRenderer>();
        m_binding.PushAny(m_env.L, sprite);
        m_env.SetGlobal("Sprite");
        // The script reads back the four-part colour itself; C# sees only the last assignment,
        // Red, and so confirms that the write reached the component and not a Lua-side copy.
        Run("""
            Sprite.Color = CS.Zorv.Engine.Color(10, 20, 30, 40)
            local c = Sprite.Color
            assert(c.R == 10 and c.G == 20 and c.B == 30 and c.A == 40)
            Sprite.Color = CS.Zorv.Engine.Color.Red
            """);
        Assert.Equal(Color.Red, sprite.Color);
    }

    [Fact]
    public void The_run_times_file_process_and_reflection_types_are_out_of_reach()
    {
        // The final assertion on GC.Collect shows that CS.System itself can be reached, so the nil
        // results above it mean that those names are withheld and not that the whole namespace is
        // absent.
        Run("""
            assert(CS.System.IO == nil and CS.System.Reflection == nil and CS.System.Diagnostics == nil)
            local o = CS.System.Object()
            assert(o.GetType == nil, "no way to a type object")
            assert(CS.System.GC.Collect ~= nil)
            """);
    }
}
