/*
 * Exercises the static SDK bridge against the fixture's scriptable SDK: a test sets the answer,
 * calls OrvexSDK, then compares what the SDK recorded in Calls with what the callbacks wrote to
 * m_seen. An answer needs two steps to arrive: the SDK's own work must go idle, then a frame must
 * run on the main thread. Deliver does both, and tests that look in between call WaitIdle and
 * Frame separately. The bridge and its helper keep static state, so every test builds a fresh
 * PlatformFixture, which resets it, and the shared collection keeps these tests from running in
 * parallel.
 */
using Orvex;
using Zorv.Engine;
using Zorv.Platform;
using Zorv.Platform.Services;

namespace Client.Tests.Platform;

[Collection(PlatformCollection.Name)]
public sealed class OrvexSdkBridgeTests : IDisposable
{
    private readonly PlatformFixture m_fx = new();
    /// <summary>
    /// Read while xUnit constructs the class, on the thread that then runs the test body and its
    /// frames.
    /// </summary>
    private readonly int m_iMainThread = Environment.CurrentManagedThreadId;
    private readonly List<string> m_seen = new();

    public void Dispose() => m_fx.Dispose();

    /// <summary>
    /// The thread check comes before the entry is added. The bridge turns an exception from a
    /// queued callback into a warning, so a call on the wrong thread shows up as an entry missing
    /// from m_seen. Null is written as "nil" to keep it apart from an empty string.
    /// </summary>
    private LoginCallback Recorder(string tag) => (code, message, token) =>
    {
        Assert.Equal(m_iMainThread, Environment.CurrentManagedThreadId);
        m_seen.Add($"{tag} {code} {message ?? "nil"} {token ?? "nil"}");
    };

    private PayCallback PayRecorder(string tag) => (success, code, text) =>
    {
        Assert.Equal(m_iMainThread, Environment.CurrentManagedThreadId);
        m_seen.Add($"{tag} {success} {code} {text ?? "nil"}");
    };

    [Fact]
    public void Init_login_purchase_and_logout_reach_the_sdk_and_answers_arrive_on_the_main_thread_in_order()
    {
        m_fx.Sdk.LoginAnswer = () => new OrvexPlatformSDK.LoginSucceeds("session-token-0123456789abcdef", "u1");
        // Set before the first login, the flag appears as setLogcat(true) ahead of init; tests
        // that skip this call see setLogcat(false).
        OrvexSDK.SetDebug(true);
        OrvexSDK.Login(Recorder("login"));
        Assert.Equal(["setLogcat(true)", "init(activity)", "login(callback)"], m_fx.Sdk.Calls);
        Assert.NotNull(SceneObject.Find("OrvexHelper"));
        Assert.Empty(m_seen);
        // Nothing reaches the scripts until a frame runs on the main thread.
        Assert.True(m_fx.Sdk.WaitIdle());
        Assert.Empty(m_seen);
        m_fx.Frame();
        Assert.Equal(["login OK nil session-token-0123456789abcdef"], m_seen);

        m_fx.Sdk.PayAnswer = order => order == "o2" ? new OrvexPlatformSDK.PayFails(OrvexCallBackCode.Orvex_PAY_CANCEL, "user cancelled")
            : new OrvexPlatformSDK.PaySucceeds(order ?? "", "receipt-of-" + order + "-0123456789");
        // Holding the answers until both purchases are registered makes the answer for o1 arrive
        // after the second function has replaced the first.
        m_fx.Sdk.HoldAnswers = true;
        // The signature has 21 characters, so the SDK's record shows it as ****mnop(21): the last
        // four characters and the length.
        OrvexSDK.Pay(7, "u1", 600, "gems", "o1", "sign-abcdefghijklmnop", true, PayRecorder("pay1"));
        OrvexSDK.Pay(7, "u1", 600, "gems", "o2", "sign-abcdefghijklmnop", false, PayRecorder("pay2"));
        m_fx.Sdk.HoldAnswers = false;
        m_fx.Deliver();
        // The second purchase took over the proxy: both answers go to the newest function, in the SDK's order.
        Assert.Equal(["login OK nil session-token-0123456789abcdef", "pay2 True 0 receipt-of-o1-0123456789", "pay2 False 20001 user cancelled"], m_seen);
        // noLoginPay never reaches the SDK: seven values, the signature masked.
        Assert.Equal("googlePay(7, u1, 600, gems, o1, ****mnop(21), callback)", m_fx.Sdk.Calls[3]);

        OrvexSDK.Logout();
        Assert.False(m_fx.Sdk.IsLoggedIn);
        Assert.Equal("logout()", m_fx.Sdk.Calls[^1]);

        // Secrets never reach the log in the clear.
        var all = m_fx.Logged(_ => true).Select(l => l.Text).ToArray();
        Assert.DoesNotContain(all, t => t.Contains("session-token-0123456789abcdef") || t.Contains("receipt-of-o1-0123456789") || t.Contains("sign-abcdefghijklmnop"));
        Assert.Contains("Orvex Login: True - 0", all);
        Assert.Contains("Orvex SDK set Logcat: True", all);
    }

    [Fact]
    public void Login_answers_map_to_the_scripts_codes()
    {
        // One outcome is taken per login. A success without a token still counts as an error for
        // the scripts, with the bridge's own text; a cancel and a failure keep the SDK's message
        // but get different codes.
        var answers = new Queue<OrvexPlatformSDK.LoginOutcome>(
        [
            new OrvexPlatformSDK.LoginSucceeds(null, "u1"),
            new OrvexPlatformSDK.LoginFails(OrvexCallBackCode.Orvex_LOGIN_CANCEL, "cancelled by user"),
            new OrvexPlatformSDK.LoginFails(OrvexCallBackCode.Orvex_LOGIN_FAILED, "network down"),
        ]);
        m_fx.Sdk.LoginAnswer = answers.Dequeue;
        for (int i = 0; i < 3; i++)
        {
            OrvexSDK.Login(Recorder("l" + i));
            // Delivering inside the loop lets each answer reach its own recorder; a later login
            // would otherwise take over the earlier answers.
            m_fx.Deliver();
        }
        Assert.Equal(["l0 Error Failed to get token nil", "l1 Cancel cancelled by user nil", "l2 Error network down nil"], m_seen);
    }

    [Fact]
    public void Two_logins_before_the_answer_go_to_the_second_function_only()
    {
        m_fx.Sdk.LoginAnswer = () => new OrvexPlatformSDK.LoginSucceeds("t", "u");
        m_fx.Sdk.HoldAnswers = true;
        OrvexSDK.Login(Recorder("first"));
        OrvexSDK.Login(Recorder("second"));
        m_fx.Sdk.ReleaseAnswers();
        m_fx.Deliver();
        // Replacing the function does not cancel the first request: two logins give two answers,
        // and both land in the newest function.
        Assert.Equal(["second OK nil t", "second OK nil t"], m_seen);
    }

    [Fact]
    public void A_failing_callback_is_warned_and_the_other_callbacks_of_the_drain_still_run()
    {
        m_fx.Sdk.LoginAnswer = () => new OrvexPlatformSDK.LoginSucceeds("t", "u");
        OrvexSDK.Login(Recorder("a"));
        // Waiting here puts the login answer in the queue ahead of the tasks added below, which
        // fixes the expected order.
        Assert.True(m_fx.Sdk.WaitIdle());
        OrvexHelper.RunOnGameThread(() => throw new InvalidOperationException("script blew up"));
        OrvexHelper.RunOnGameThread(() => m_seen.Add("after"));
        OrvexSDK.Login(null!);   // a nil Lua function fails only when its task runs
        // The answer for the null function has to be queued before "last", so that "last" proves
        // the drain goes on past that failure too.
        Assert.True(m_fx.Sdk.WaitIdle());
        OrvexHelper.RunOnGameThread(() => m_seen.Add("last"));
        m_fx.Frame();
        Assert.Equal(["a OK nil t", "after", "last"], m_seen);
        var warnings = m_fx.Logged(t => t.StartsWith("Failed to invoke callback: "));
        // One warning comes from the explicit throw and one from the null login function. The
        // throw was queued earlier, so it is warnings[0].
        Assert.Equal(2, warnings.Length);
        Assert.All(warnings, w => Assert.Equal(EngineLogLevel.Warning, w.Level));
        Assert.Equal("Failed to invoke callback: script blew up", warnings[0].Text);
    }

    [Fact]
    public void A_purchase_without_a_function_completes_silently_and_pay_before_creation_does_nothing()
    {
        // Unlike Login, Pay does not create the bridge: with none made yet, it neither reaches the
        // SDK nor answers "early". GetUUID below creates it.
        OrvexSDK.Pay(1, "u", 1, "i", "o0", "s", false, PayRecorder("early"));
        Assert.Empty(m_fx.Sdk.Calls);
        Assert.False(string.IsNullOrEmpty(OrvexSDK.GetUUID()));
        OrvexSDK.Pay(1, "u", 1, "i", "o1", "s", false, null);
        m_fx.Deliver();
        Assert.Empty(m_seen);
        // A null purchase function is accepted quietly, whereas a null login function causes a
        // warning when its task runs.
        Assert.Empty(m_fx.Lines("Failed to invoke callback"));
        Assert.Single(m_fx.Sdk.Calls, c => c.StartsWith("googlePay("));
    }

    [Fact]
    public void Without_the_android_layer_every_operation_is_neutral()
    {
        m_fx.Device.IsAndroid = false;
        OrvexSDK.Login(Recorder("x"));
        Assert.Equal("", OrvexSDK.GetUUID());
        Assert.False(OrvexSDK.CheckDevicePermission("android.permission.CAMERA"));
        OrvexSDK.Pay(1, "u", 1, "i", "o", "s", false, PayRecorder("p"));
        OrvexSDK.Logout();
        OrvexSDK.StartEvent("openSDK", "ver=x");
        OrvexSDK.UserEvent(1, 2, "r", 3, "u", "a", null!);
        Assert.True(OrvexSDK.IsEnable());
        m_fx.Frame();
        Assert.Empty(m_seen);
        Assert.Empty(m_fx.Sdk.Calls);
        // The notice is logged once for the whole run of calls, not once per call.
        Assert.Equal(["Orvex SDK: Android and iOS only"], m_fx.Lines("Orvex SDK"));
    }

    [Fact]
    public void A_failed_init_refuses_logins_for_good_and_drops_nothing_else()
    {
        m_fx.Sdk.InitResult = false;
        OrvexSDK.Login(Recorder("x"));
        OrvexSDK.Login(Recorder("y"));
        m_fx.Frame();
        Assert.Empty(m_seen);
        // Two logins but a single init: the failed initialisation is not tried again, and no login
        // reaches the SDK. Each login logs its own refusal after the one failure line.
        Assert.Equal(["setLogcat(false)", "init(activity)"], m_fx.Sdk.Calls);
        Assert.Equal(["OrvexSDK initialization failed", "Orvex SDK is NOT INITIALIZED", "Orvex SDK is NOT INITIALIZED"],
            m_fx.Lines("OrvexSDK initialization", "Orvex SDK is"));
        OrvexSDK.StartEvent("openSDK", null!);
        // Events still pass after a failed init. A null message is logged and forwarded all the
        // same.
        Assert.Equal("startEvent(openSDK, null)", m_fx.Sdk.Calls[^1]);
        Assert.Equal(["startEvent: openSDK msg is null"], m_fx.Lines("startEvent:"));
    }

    [Fact]
    public void A_throwing_sdk_call_is_logged_and_a_throwing_login_answers_at_once()
    {
        // Creates the bridge while the SDK still works, so that the operations themselves are what
        // throws below.
        OrvexSDK.GetUUID();
        m_fx.Sdk.Failing.UnionWith(["login", "googlePay", "logout", "startEvent"]);
        OrvexSDK.Login(Recorder("now"));
        // No frame has run yet: when the SDK's login throws, the callback is called directly
        // inside Login instead of being queued.
        Assert.Equal(["now Error Orvex Login Exception nil"], m_seen);
        OrvexSDK.Pay(1, "u", 1, "i", "o", "s", false, PayRecorder("p"));
        OrvexSDK.Logout();
        OrvexSDK.StartEvent("a", "b");
        m_fx.Deliver();
        // Still only the login entry: a purchase that throws is logged, but its function gets no
        // answer.
        Assert.Single(m_seen);
        Assert.Equal(4, m_fx.Lines("Orvex Login Exception: ", "Orvex Pay Exception: ", "Orvex Logout Exception: ", "Orvex StartEvent: ").Length);
    }

    [Fact]
    public void Permission_checks_go_to_the_current_activity()
    {
        // Permissions are read from the activity, so the granted one gives true and one missing
        // from the list gives false.
        m_fx.Device.CurrentActivity!.GrantedPermissions = ["android.permission.RECORD_AUDIO"];
        Assert.True(OrvexSDK.CheckDevicePermission("android.permission.RECORD_AUDIO"));
        Assert.False(OrvexSDK.CheckDevicePermission("android.permission.CAMERA"));
    }

    [Fact]
    public void After_the_helper_is_disabled_results_are_dropped_until_it_is_created_again()
    {
        m_fx.Sdk.LoginAnswer = () => new OrvexPlatformSDK.LoginSucceeds("t", "u");
        OrvexSDK.GetUUID();
        SceneObject helper = SceneObject.Find("OrvexHelper")!;
        helper.SetActive(false);
        OrvexSDK.Login(Recorder("dropped"));
        m_fx.Deliver();
        // Activating the helper again does not bring the result back; it was dropped, not
        // postponed.
        helper.SetActive(true);
        m_fx.Frame();
        Assert.Empty(m_seen);
        EngineObject.DestroyNow(helper);
        OrvexHelper.CreateObject();
        OrvexSDK.Login(Recorder("kept"));
        m_fx.Deliver();
        Assert.Equal(["kept OK nil t"], m_seen);
    }

    [Fact]
    public void A_bridge_first_made_on_a_worker_thread_gets_its_helper_at_the_next_main_thread_use()
    {
        m_fx.Sdk.LoginAnswer = () => new OrvexPlatformSDK.LoginSucceeds("t", "u");
        var worker = new Thread(() => OrvexSDK.StartEvent("openSDK", "ver=PushMessaging"));
        worker.Start();
        // Joining makes the checks below see the worker's finished calls.
        worker.Join();
        Assert.Equal(["setLogcat(false)", "init(activity)", "startEvent(openSDK, ver=PushMessaging)"], m_fx.Sdk.Calls);
        // From a worker thread the SDK is initialised and the event goes through, but the scene
        // object is not made. The login on the main thread below makes it, and its answer can then
        // be delivered.
        Assert.Null(SceneObject.Find("OrvexHelper"));
        OrvexSDK.Login(Recorder("main"));
        Assert.NotNull(SceneObject.Find("OrvexHelper"));
        m_fx.Deliver();
        Assert.Equal(["main OK nil t"], m_seen);
    }
}
