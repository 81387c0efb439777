/*
 * Runs the script-facing web components HttpUtils, HTTPReq and Notice against a local HTTP server
 * and checks what reaches their Lua callbacks. A test passes a callback made by Recorder, drives
 * the engine with RunUntil or Frames, and then reads the recorded arguments back through Calls.
 * The Lua global Calls, the server's request queue and the captured log are the evidence the
 * assertions compare. The frames have to be run by hand, because no background loop drives the
 * engine here.
 */
using System.Text;
using Zorv.Engine;
using Zorv.Platform;
using Zorv.Script;

namespace Client.Tests.Update;

[Collection(UpdateCollection.Name)]
public sealed class HttpHelpersTests : IDisposable
{
    private readonly LuaEnv m_env = new();
    private readonly LocalHttpServer m_server = new();
    private readonly Engine m_engine = new(new EngineSettings { Clock = new ManualClock() });
    private readonly SceneObject m_obj = new("Http");
    /// <summary>
    /// The sink adds to this list under a lock on the list itself, so messages that arrive together
    /// cannot corrupt it.
    /// </summary>
    private readonly List<(EngineLogLevel level, string text)> m_log = [];
    private readonly IDisposable m_sink;

    public HttpHelpersTests()
    {
        m_sink = EngineLog.AddSink((l, m) => { lock (m_log) m_log.Add((l, m)); });
        // The table must exist before a recorder runs, since each recorder appends to it by name.
        Assert.True(m_env.DoString("Calls = {}", "=setup", out var error), error);
        m_server.Text("/ok", "héllo");
        m_server.Text("/missing", "nope", 404);
        m_server.Route("/echo", r => new LocalHttpServer.Response(200, r.Body));
        // The 2.5 second wait outlasts the 1 second limit used in the timeout case, and lets a
        // later request to /ok finish first in the Notice test.
        m_server.Route("/slow", _ => { Thread.Sleep(2500); return new LocalHttpServer.Response(200, []); });
    }

    public void Dispose()
    {
        // The sink goes first, so messages from the shutdown are no longer collected; the Lua
        // environment goes last, so that it outlives the engine and the server.
        m_sink.Dispose();
        m_engine.Shutdown();
        m_server.Dispose();
        m_env.Dispose();
    }

    /// <summary>A script function that records its arguments as "a|b|c" in the global Calls.</summary>
    private LuaCallback Recorder()
    {
        // table.pack stores the argument count in n, so a nil in the middle is kept and written as
        // "nil"; counting with # could stop short of it. The arguments (u, false, nil, 200) become
        // "u|false|nil|200".
        const string code = "return function(...) local t = table.pack(...) local p = {} for i = 1, t.n do p[i] = tostring(t[i]) end Calls[#Calls + 1] = table.concat(p, '|') end";
        Assert.True(m_env.Load(Encoding.UTF8.GetBytes(code), "=recorder", out string? error), error);
        // Running the chunk leaves the inner function on the stack. It is turned into a callback
        // from there and then popped, so the stack ends as high as it began.
        Assert.True(m_env.PCall(0, 1, out error), error);
        LuaCallback cb = m_env.ToCallback(-1);
        LuaNative.lua_pop(m_env.L, 1);
        return cb;
    }

    private string Eval(string code)
    {
        // Prefixing "return " makes the expression leave exactly one value, which the pop below
        // removes once it has been read as text.
        Assert.True(m_env.Load(Encoding.UTF8.GetBytes("return " + code), "=eval", out string? error), error);
        Assert.True(m_env.PCall(0, 1, out error), error);
        string text = m_env.State.ToString(-1);
        LuaNative.lua_pop(m_env.L, 1);
        return text;
    }

    private List<string> Calls()
    {
        int n = int.Parse(Eval("tostring(#Calls)"));
        // Lua lists start at 1, so the range does too; with no calls recorded, n is 0 and the list
        // is empty.
        return [.. Enumerable.Range(1, n).Select(i => Eval($"Calls[{i}]"))];
    }

    private void RunUntil(Func<bool> condition, double seconds = 10)
    {
        // The deadline is in real time because the engine is given a ManualClock. The condition is
        // tested before the first frame, so one that already holds runs no frame at all.
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out");
            m_engine.RunFrame();
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Serves the tests that expect nothing to happen: there is no condition to wait for, so they
    /// give a stray request or callback a fixed number of frames to show up.
    /// </summary>
    private void Frames(int n)
    {
        for (int i = 0; i < n; i++) { m_engine.RunFrame(); Thread.Sleep(2); }
    }

    [Fact]
    public void GetHandsTheWholeOutcomeToTheCallback()
    {
        var http = m_obj.AddComponent<HttpUtils>();
        http.Get(m_server.Base + "/ok", 5, Recorder());
        // Waiting after each request keeps the order of Calls equal to the order of sending, which
        // the indices below rely on.
        RunUntil(() => Calls().Count == 1);
        http.Get(m_server.Base + "/missing", 5, Recorder());
        RunUntil(() => Calls().Count == 2);
        // Nothing is expected to listen on port 1, so the connection itself fails and no HTTP
        // status exists.
        http.Get("http://127.0.0.1:1/none", 5, Recorder());
        RunUntil(() => Calls().Count == 3);
        http.Get(m_server.Base + "/slow", 1, Recorder());
        RunUntil(() => Calls().Count == 4);
        var calls = Calls();
        // The fields are the URL, a network failure flag, an HTTP error flag, the error text, the
        // status code and the body. A 404 sets only the second flag and keeps its body, while a
        // refused connection or a timeout sets only the first and reports code 0.
        Assert.Equal($"{m_server.Base}/ok|false|false|nil|200|héllo", calls[0]);
        Assert.StartsWith($"{m_server.Base}/missing|false|true|", calls[1]);
        Assert.EndsWith("|404|nope", calls[1]);
        // A 404 must bring some error text, but its wording is left open.
        Assert.DoesNotContain("|nil|", calls[1]);
        Assert.StartsWith("http://127.0.0.1:1/none|true|false|", calls[2]);
        Assert.EndsWith("|0|", calls[2]);
        Assert.Equal($"{m_server.Base}/slow|true|false|Request timeout|0|", calls[3]);
    }

    [Fact]
    public void GetWithoutUrlSendsNothingAndNeverCallsBack()
    {
        var http = m_obj.AddComponent<HttpUtils>();
        http.Get("", 5, Recorder());
        http.Get(null, 5, Recorder());
        Frames(20);
        Assert.Empty(Calls());
        Assert.Empty(m_server.Requests);
    }

    [Fact]
    public void PostSendsThePairsAsFormFieldsAndRefusesOddOrRepeatedKeys()
    {
        var http = m_obj.AddComponent<HttpUtils>();
        // An odd count, an empty list, a null list and an empty URL are each dropped silently,
        // without a request or a callback. A repeated key instead throws straight to the caller.
        http.Post(m_server.Base + "/echo", 5, ["a", "1", "b"], Recorder());
        http.Post(m_server.Base + "/echo", 5, [], Recorder());
        http.Post(m_server.Base + "/echo", 5, null, Recorder());
        http.Post("", 5, ["a", "1"], Recorder());
        Assert.Throws<ArgumentException>(() => http.Post(m_server.Base + "/echo", 5, ["a", "1", "a", "2"], Recorder()));
        Frames(20);
        Assert.Empty(m_server.Requests);
        Assert.Empty(Calls());

        // Sent only after the refusals were checked, so the single request found below must be
        // this one. In the form encoding the space turns into "+" and the "&" into "%26", which
        // keeps it from splitting the field.
        http.Post(m_server.Base + "/echo", 5, ["a", "1", "b", "x y&z"], Recorder());
        RunUntil(() => Calls().Count == 1);
        var request = Assert.Single(m_server.Requests);
        Assert.Equal("POST", request.Method);
        Assert.Equal("a=1&b=x+y%26z", request.BodyText);
        Assert.StartsWith("application/x-www-form-urlencoded", request.Headers["Content-Type"]);
        Assert.Equal($"{m_server.Base}/echo|false|false|nil|200|a=1&b=x+y%26z", Calls()[0]);
    }

    [Theory]
    [InlineData(new[] { "7", "42" }, "[\"7\",\"42\"]")]
    [InlineData(new string[0], "")]
    [InlineData(new[] { "é", "a\"b\\c", "\n" }, "[\"\\u00E9\",\"a\\\"b\\\\c\",\"\\u000A\"]")]
    public void FriendsRecordsPostTheRoleIdsAsACompactAsciiJsonArray(string[] ids, string body)
    {
        var req = m_obj.AddComponent<HTTPReq>();
        req.RequestFriendsRecords(m_server.Base + "/echo", ids, Recorder());
        RunUntil(() => Calls().Count == 1);
        var request = Assert.Single(m_server.Requests);
        Assert.Equal("POST", request.Method);
        Assert.Equal(body, request.BodyText);
        Assert.Equal("application/json", request.Headers["Content-Type"]);
        Assert.Equal(body, Calls()[0]);
    }

    [Fact]
    public void RecordRequestsDeliverTheBodyAndAfterAFailureLogTheErrorAndDeliverAnEmptyText()
    {
        var req = m_obj.AddComponent<HTTPReq>();
        req.RequestRecord(m_server.Base + "/ok", Recorder());
        RunUntil(() => Calls().Count == 1);
        req.RequestRecord("http://127.0.0.1:1/none", Recorder());
        RunUntil(() => Calls().Count == 2);
        Assert.Equal(["héllo", ""], Calls());
        // Needs one Info entry that has text and does not mention the type name; the failure's
        // exact wording is not fixed.
        Assert.Contains(m_log, l => l.level == EngineLogLevel.Info && l.text.Length > 0 && !l.text.Contains("HTTPReq", StringComparison.Ordinal));
    }

    [Fact]
    public void NoticeRequestsAreRegisteredUnderGrowingIndicesUntilTheirCallbackRan()
    {
        var notice = m_obj.AddComponent<Notice>();
        notice.GetJson(m_server.Base + "/slow", Recorder());
        notice.GetJson(m_server.Base + "/ok", Recorder());
        // Checked before any frame runs, so both entries must be registered within the GetJson
        // calls themselves.
        Assert.Equal([1, 2], notice.requestList.Keys.Order());
        RunUntil(() => Calls().Count == 1);
        Assert.Equal([1], notice.requestList.Keys);     // the fast one removed only its own entry
        RunUntil(() => Calls().Count == 2);
        Assert.Empty(notice.requestList);
        notice.GetJson("http://127.0.0.1:1/none", Recorder());
        // The index goes on to 3 although the list is empty again: numbers are not reused.
        Assert.Equal(3, notice.requestIndex);
        RunUntil(() => Calls().Count == 3);
        Assert.Equal(["héllo", "", ""], Calls());
        Assert.Empty(notice.requestList);

        // An empty URL is refused before an index is taken, so both the counter and the list stay
        // as they were.
        notice.GetJson("", Recorder());
        Assert.Contains(m_log, l => l.level == EngineLogLevel.Error && l.text == "url为空");
        Assert.Equal(3, notice.requestIndex);
        Assert.Empty(notice.requestList);
    }

    [Fact]
    public void ANoticeWhoseScriptFunctionFailsIsLoggedAndLeavesNoEntry()
    {
        var notice = m_obj.AddComponent<Notice>();
        Assert.True(m_env.Load(Encoding.UTF8.GetBytes("return function(t) error('bad notice') end"), "=bad", out string? error), error);
        Assert.True(m_env.PCall(0, 1, out error), error);
        LuaCallback cb = m_env.ToCallback(-1);
        LuaNative.lua_pop(m_env.L, 1);
        notice.GetJson(m_server.Base + "/ok", cb);
        // This callback records nothing in Calls, so the emptied request list is the sign that it
        // has run. The entry must go and the callback must be released even though the script
        // raised an error.
        RunUntil(() => notice.requestList.Count == 0);
        Assert.Contains(m_log, l => l.level == EngineLogLevel.Error && l.text.Contains("bad notice", StringComparison.Ordinal));
        Assert.True(cb.IsReleased);
    }
}
