/*
 * Runs a Lua script through the real host with the platform services set to this machine's own,
 * then checks what reached the script and the log. MemoryScripts hands the script source to
 * LuaManager without asset files. The test class swaps process-wide service statics in its
 * constructor and puts the old ones back in Dispose, so the tests share a collection with others
 * that use global state. Time advances by hand, one step before each frame. A second test reads
 * the device object directly from C#, with scripted input as its window.
 */
using System.Text;
using Zorv.Engine;
using Zorv.Platform;
using Zorv.Platform.Services;
using Zorv.Script;

namespace Game.Tests;

/// <summary>Serves the script modules from memory at once.</summary>
internal sealed class MemoryScripts(params (string Name, string Source)[] modules) : IScriptAssetLoader
{
    public bool IsReady => true;

    /// <summary>
    /// The callback is dropped, so code that waits for a single asset gets no answer from this
    /// loader; scripts arrive through the whole-bundle load below.
    /// </summary>
    public void LoadAssetAsync(string assetBundleName, string assetName, Action<EngineObject> callback) { }

    /// <summary>
    /// Calls back before returning. The script bundle yields one UTF-8 TextAsset per module, named
    /// after it; another bundle name yields null rather than an empty array.
    /// </summary>
    public void LoadAssetBundleLoadAllAssetsAsync(string assetBundleName, Action<EngineObject[]?>? callback) =>
        callback?.Invoke(assetBundleName == LuaManager.LuaScriptAssetBundleName
            ? modules.Select(m => (EngineObject)new TextAsset(m.Name, Encoding.UTF8.GetBytes(m.Source))).ToArray()
            : null);

    /// <summary>
    /// Reports completion at once although no level is loaded, so a caller waiting for the level
    /// can go on.
    /// </summary>
    public void LoadLevelAsync(string assetBundleName, string levelName, bool isAdditive, Action? completeCallback) => completeCallback?.Invoke();

    public void UnloadAssetBundle(string assetBundleName, bool unloadAllLoadedObjects) { }
}

/// <summary>
/// On this machine there is no SDK bridge, no sign-in, no location hardware, no web view and no voice engine: the
/// scripts, through the Lua host and the program's export list, never see a success.
/// </summary>
[Collection(SampleBattleTests.Battles)]
public sealed class OffDeviceServicesTests : IDisposable
{
    private readonly ManualClock m_clock = new();
    private readonly Engine m_engine;
    /// <summary>
    /// Guarded by locking the list itself, both in the sink that appends and in the test that
    /// reads.
    /// </summary>
    private readonly List<(EngineLogLevel Level, string Text)> m_logged = new();
    private readonly IDisposable m_sink;
    /// <summary>
    /// Field initialisers run before the constructor body, so this and the two fields below capture
    /// the values that were in force before the constructor replaces them.
    /// </summary>
    private readonly IScriptAssetLoader m_oldLoader = ScriptAssets.Loader;
    private readonly (AndroidDevice, LocationService, SocialSignIn, GameServicesSignIn, bool) m_old =
        (AndroidDevice.Current, LocationService.Current, SocialSignIn.Current, GameServicesSignIn.Current, WebViewPlugin.Available);
    private readonly bool m_bOldVoice = VoiceEngine.Available;

    public OffDeviceServicesTests()
    {
        m_engine = new Engine(new EngineSettings { Clock = m_clock });
        AndroidDevice.Current = AndroidDevice.ThisMachine();
        LocationService.Current = LocationService.ThisMachine();
        SocialSignIn.Current = SocialSignIn.ThisMachine();
        GameServicesSignIn.Current = GameServicesSignIn.ThisMachine();
        WebViewPlugin.Available = false;
        VoiceEngine.Available = false;
        Zorv.Game.Program.RegisterComponents();
        // Added last, so messages logged by the earlier constructor steps are not in m_logged.
        m_sink = EngineLog.AddSink((level, text) => { lock (m_logged) m_logged.Add((level, text)); });
    }

    /// <summary>
    /// The engine shuts down first, while the sink and this test's services are still in place;
    /// only then do the statics return to their saved values.
    /// </summary>
    public void Dispose()
    {
        m_engine.Shutdown();
        m_sink.Dispose();
        ScriptAssets.Loader = m_oldLoader;
        VoiceEngine.Available = m_bOldVoice;
        (AndroidDevice.Current, LocationService.Current, SocialSignIn.Current, GameServicesSignIn.Current, WebViewPlugin.Available) = m_old;
    }

    /// <summary>
    /// Results go into Lua globals because the checks run later, in a separate chunk that cannot
    /// see this one's locals. Seen gets an entry only if Login or Pay calls back, so an empty table
    /// means silence; Social and Games exist only once their callbacks have run.
    /// </summary>
    private const string Init = """
        local Sdk = CS.Orvex.OrvexSDK
        Seen = {}
        local function note(what) Seen[#Seen + 1] = what end
        Sdk.Login(function(code, msg, token) note("login " .. tostring(code) .. " " .. tostring(token)) end)
        Sdk.Pay(3, "u7", 100, "gems", "o9", "sig", false, function(ok, code, text) note("pay " .. tostring(ok)) end)
        Uuid = Sdk.GetUUID()
        Permission = Sdk.CheckDevicePermission("android.permission.RECORD_AUDIO")
        CS.Zorv.Script.SocialLoginWrapper.Login(function(r) Social = { r.Cancelled, r.Error, r.RawResult } end)
        CS.Zorv.Script.GameServicesProxy.Login(function(ok, name, id, token) Games = { ok, name, id, token } end)
        Gps = CS.Zorv.Engine.SceneObject("gps"):AddComponent(CS.GPS())
        Gps:StartGPS()
        Web = CS.Zorv.Engine.SceneObject("web"):AddComponent(CS.Zorv.Script.WebView())
        Web:Create("page")
        Web:Load("https://example.com/")
        Channel = CS.Zorv.Script.InstallChannelReader.getChannel()
        local voice = CS.GVocraVoice.GVocraEngine.Instance
        voice:Init("app-1")
        Join = voice:GetRtcEngine():JoinChannel("room-1", 0)
        """;

    [Fact]
    public void Logins_purchases_sign_ins_the_location_fix_and_the_web_view_end_unavailable_or_failed()
    {
        // Set before LuaManager is added, so the host has this loader from its first request.
        ScriptAssets.Loader = new MemoryScripts(("init", Init));
        var scripts = new SceneObject("Scripts");
        scripts.AddComponent<MainLoop>();
        var host = scripts.AddComponent<LuaManager>();
        // Twenty frames of 0.5 s give 10 s of engine time, in which the host starts, runs init and
        // the pending requests come to their end.
        for (int i = 0; i < 20; i++)
        {
            m_clock.Advance(0.5);
            m_engine.RunFrame();
        }
        var env = host.luaEnv!;
        // On failure the message is the whole captured log, which shows why the host did not
        // start.
        Assert.True(host.IsStarted, string.Join("\n", m_logged.Select(l => l.Text)));
        // Runs in the host's own Lua state, so it sees the globals init left behind. Indexing
        // Social or Games would raise an error if its callback had not come, so these lines prove
        // both the answer and its content. A failed assert makes DoString return false, and its
        // text becomes the test's message.
        Assert.True(env.DoString("""
            assert(#Seen == 0, "no SDK answer may come: " .. table.concat(Seen, ", "))
            assert(Uuid == "" and Permission == false)
            assert(Social[1] == false and Social[2] == "social sign-in is not available on this platform", tostring(Social[2]))
            assert(Social[3] == nil)
            assert(Games[1] == false and Games[2] == nil and Games[3] == nil)
            assert(Games[4] == "game services are not available on this platform", tostring(Games[4]))
            assert(Gps:IsFinished() and not Gps:IsSuc())
            assert(Gps.State == CS.GPS_STATE.FAIL, tostring(Gps.State))
            assert(Channel == "")
            assert(Join < 0, tostring(Join))
            """, "=check", out string? error), error);

        string[] lines;
        lock (m_logged) lines = m_logged.Select(l => l.Text).ToArray();
        // Contains on an array compares whole entries, so the logged text must match exactly, not
        // just include these words.
        Assert.Contains("Orvex SDK: Android and iOS only", lines);
        Assert.Contains("Something wrong in webview loading: " + WebViewPlugin.NotAvailableError, lines);
        Assert.Contains($"onError callback {VoiceEngine.NotAvailableCode} {VoiceEngine.NotAvailableError} Unknown", lines);
        // Success messages are matched by their start, so details logged after the prefix cannot
        // hide one.
        Assert.DoesNotContain(lines, l => l.StartsWith("mRtcEngine.OnJoinChannelSuccess", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.StartsWith("Orvex Login:", StringComparison.Ordinal) || l.StartsWith("onSuccess", StringComparison.Ordinal));
        // The script's Web:Create("page") made this object; the lookup finds it by that name.
        var page = SceneObject.Find("page")!.GetComponent<WebViewObject>()!.Plugin;
        Assert.False(page.IsShowing);
    }

    [Fact]
    public void Device_queries_answer_for_this_machine_and_its_window()
    {
        var device = AndroidDevice.ThisMachine();
        var input = new ScriptedInput { ScreenWidth = 1280, ScreenHeight = 720, MousePosition = new(300, 200) };
        Input.Source = input;
        // The screen size, safe area and pointer position asserted below are the values of the
        // scripted input.
        EngineDevice.Attach(device);
        Assert.False(device.IsAndroid);
        Assert.Null(device.CurrentActivity);
        Assert.Equal((1280, 720), (device.ScreenWidth, device.ScreenHeight));
        Assert.Equal((0f, 0f, 1280f, 720f), device.SafeArea);
        Assert.Equal((300f, 200f), device.PointerPosition);
        // Only the width changes, so the next read must give 800 by 720: the safe area follows the
        // window and is not kept from the first read.
        input.ScreenWidth = 800;
        Assert.Equal((0f, 0f, 800f, 720f), device.SafeArea); // the window was resized
        Assert.Equal(System.Runtime.InteropServices.RuntimeInformation.OSDescription, device.OperatingSystem);
        Assert.InRange(device.SystemMemoryMB, 64, int.MaxValue);
        Assert.DoesNotContain("Android", device.OperatingSystem);
        // Accepts -1 or a fraction from 0 to 1; a percentage such as 50 would fail.
        Assert.True(device.BatteryLevel is -1f or (>= 0f and <= 1f));
        // The property above answers null without an activity, while this method throws, so
        // callers must choose the form they can handle.
        Assert.Throws<AndroidException>(() => device.GetCurrentActivity());
    }
}
