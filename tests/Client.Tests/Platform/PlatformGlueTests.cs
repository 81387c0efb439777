/*
 * Tests the thin layers between the game and outside services: push messages, install channel,
 * game services and social sign-in, crash reporting and the test agent. The constructor replaces
 * each service's static Current with a new instance and clears the Lua bridge handlers; Dispose
 * undoes this. Most tests compare a service's recorded calls with the callback results in m_seen,
 * and several also check the startEvent(openSDK...) announcements that reach the SDK. Push work
 * finishes on the service's own thread, so Settle waits for it before running the frame that hands
 * results to the main thread.
 */
using Zorv.Engine;
using Zorv.Platform;
using Zorv.Platform.Services;
using Zorv.Script;

namespace Client.Tests.Platform;

[Collection(PlatformCollection.Name)]
public sealed class PlatformGlueTests : IDisposable
{
    private readonly PlatformFixture m_fx = new();
    private readonly PushService m_push = new();
    /// <summary>
    /// The current services are remembered here, before the constructor body replaces them.
    /// </summary>
    private readonly PushService m_oldPush = PushService.Current;
    private readonly SocialSignIn m_oldSocial = SocialSignIn.Current;
    private readonly GameServicesSignIn m_oldGames = GameServicesSignIn.Current;
    private readonly CrashReporter m_oldCrash = CrashReporter.Current;
    private readonly List<string> m_seen = new();

    public PlatformGlueTests()
    {
        PushService.Current = m_push;
        SocialSignIn.Current = new SocialSignIn();
        GameServicesSignIn.Current = new GameServicesSignIn();
        CrashReporter.Current = new CrashReporter();
        GameServicesProxy.ResetForTests();
        ClearBridge();
    }

    /// <summary>
    /// The handlers are static and would otherwise carry over from one test to the next.
    /// </summary>
    private static void ClearBridge()
    {
        PushMessageLuaBridge.HandleStart = null;
        PushMessageLuaBridge.HandleTokenReceived = null;
        PushMessageLuaBridge.HandleMessageReceived = null;
    }

    public void Dispose()
    {
        ClearBridge();
        m_push.Dispose();
        PushService.Current = m_oldPush;
        SocialSignIn.Current = m_oldSocial;
        GameServicesSignIn.Current = m_oldGames;
        CrashReporter.Current = m_oldCrash;
        GameServicesProxy.ResetForTests();
        // The fixture goes last, so the engine and log sink stay up while the push service is
        // disposed.
        m_fx.Dispose();
    }

    /// <summary>
    /// Picks the announcements out of the SDK's record; other SDK calls, such as init, are left
    /// out.
    /// </summary>
    private string[] Announcements() => m_fx.Sdk.Calls.Where(c => c.StartsWith("startEvent(openSDK")).ToArray();

    private void Settle()
    {
        // Completions run on the service's thread, so waiting for it covers them.
        Assert.True(m_push.WaitIdle());
        m_fx.Frame();
    }

    [Fact]
    public void Push_client_starts_on_the_scripts_request_and_hands_tokens_and_messages_over_on_the_main_thread()
    {
        int main = Environment.CurrentManagedThreadId;
        var go = new SceneObject("Push");
        PushMessageClient client = go.AddComponent<PushMessageClient>();
        Assert.Same(client, PushMessageClient.Instance);
        // The thread check runs before the entry is added, so a handler called on the wrong thread
        // leaves no entry.
        PushMessageLuaBridge.RegisterTokenHandler(t => { Assert.Equal(main, Environment.CurrentManagedThreadId); m_seen.Add("token " + t); });
        PushMessageLuaBridge.RegisterMessageHandler((title, body, from, link, data) =>
        {
            Assert.Equal(main, Environment.CurrentManagedThreadId);
            m_seen.Add(string.Join("|", new[] { title, body, from, link, data }.Select(v => v ?? "nil")));
        });
        m_push.IssueToken("early");   // nobody subscribed yet
        Settle();
        // The early token is lost rather than kept: the list checked after Start does not contain
        // it either.
        Assert.Empty(m_seen);

        // The client does not subscribe when it is added; the script's request goes through the
        // bridge's HandleStart to the client.
        PushMessageLuaBridge.Start();
        Settle();
        Assert.Equal(DependencyStatus.Available, client.dependencyStatus);
        Assert.False(m_push.TokenRegistrationOnInitEnabled);
        Assert.Equal(["startEvent(openSDK, ver=PushMessaging)"], Announcements());
        Assert.Equal(["RequestPermissionAsync completed"], m_fx.Lines("RequestPermissionAsync"));

        m_push.IssueToken("fcm-token-abcdefghijklmnopqrstuvwxyz");
        // A message with nothing set still reaches the handler, with null for all five values.
        m_push.Deliver(new PushMessage());
        // The empty From arrives as null. Data is flattened to "key:value " pairs with a trailing
        // space, so castle and 7 become "castle:7 ".
        m_push.Deliver(new PushMessage
        {
            Notification = ("Siege", "Your castle is under attack"), From = "", Link = new Uri("https://game.example/castle/7"),
            Data = new Dictionary<string, string> { ["castle"] = "7" },
        });
        m_push.Deliver(new PushMessage { From = "server", Data = new Dictionary<string, string> { ["a"] = "b", ["c"] = "d" } });
        Assert.True(m_push.WaitIdle());
        // The service is done, yet nothing has been handed over: token and messages wait for the
        // frame and then arrive in the order they were issued.
        Assert.Empty(m_seen);
        m_fx.Frame();
        Assert.Equal([
            "token fcm-token-abcdefghijklmnopqrstuvwxyz",
            "nil|nil|nil|nil|nil",
            "Siege|Your castle is under attack|nil|https://game.example/castle/7|castle:7 ",
            "nil|nil|server|nil|a:b c:d ",
        ], m_seen);
        Assert.DoesNotContain(m_fx.Logged(_ => true), l => l.Text.Contains("fcm-token-abcdefghijklmnopqrstuvwxyz"));

        // Destroying the object must undo everything the start set up: the instance, the
        // subscriptions and the bridge's start handler.
        EngineObject.DestroyNow(go);
        Assert.Null(PushMessageClient.Instance);
        Assert.False(m_push.HasSubscribers);
        Assert.Null(PushMessageLuaBridge.HandleStart);
    }

    [Fact]
    public void Push_failures_are_logged_and_leave_the_client_inactive()
    {
        // With dependencies unavailable the start ends early: one error is logged, nothing is
        // announced and nothing is subscribed.
        m_push.Dependencies = DependencyStatus.UnavailableUpdaterequired;
        var go = new SceneObject("Push");
        PushMessageClient client = go.AddComponent<PushMessageClient>();
        PushMessageLuaBridge.Start();
        Settle();
        Assert.Equal(DependencyStatus.UnavailableUpdaterequired, client.dependencyStatus);
        Assert.Empty(Announcements());
        Assert.False(m_push.HasSubscribers);
        Assert.Single(m_fx.Logged(_ => true), l => l.Level == EngineLogLevel.Error && l.Text.Contains("UnavailableUpdaterequired"));

        m_push.Dependencies = DependencyStatus.Available;
        // Two inner exceptions show both line formats: a PushServiceException gets its code as the
        // prefix "Error.PermissionDenied: ", while another exception is logged without one.
        m_push.PermissionFailure = new AggregateException(new PushServiceException(PushErrorCode.PermissionDenied, "permission denied"), new InvalidOperationException("other"));
        // The same client can be started again after a failed attempt.
        PushMessageLuaBridge.Start();
        Settle();
        // Skips the lines of the first attempt, so that index 0 is the permission result and the
        // inner exceptions follow in order.
        string[] lines = m_fx.Logged(_ => true).Select(l => l.Text).SkipWhile(t => !t.StartsWith("RequestPermissionAsync")).ToArray();
        Assert.Equal("RequestPermissionAsync encounted an error.", lines[0]);
        Assert.StartsWith("Error.PermissionDenied: " + typeof(PushServiceException).FullName + ": permission denied", lines[1]);
        Assert.StartsWith(typeof(InvalidOperationException).FullName + ": other", lines[2]);

        // Only a task that ran to completion gives true; a cancelled one is logged and gives
        // false.
        Assert.False(client.LogTaskCompletion(Task.FromCanceled(new CancellationToken(true)), "Op"));
        Assert.True(client.LogTaskCompletion(Task.CompletedTask, "Op"));
        Assert.Equal(["Op canceled.", "Op completed"], m_fx.Lines("Op "));
        PushMessageLuaBridge.OnTokenReceived("nobody listens");   // no handler: nothing happens
    }

    [Fact]
    public void Install_channel_is_the_library_answer_or_empty_with_a_warning()
    {
        Assert.Equal("official", InstallChannelReader.getChannel());
        m_fx.Device.InstallChannel = null;
        // On Android a null answer is passed on as it is. Off Android the result is an empty
        // string, and the single warning comes from that case alone.
        Assert.Null(InstallChannelReader.getChannel());
        m_fx.Device.IsAndroid = false;
        Assert.Equal("", InstallChannelReader.getChannel());
        Assert.Single(m_fx.Logged(_ => true), l => l.Level == EngineLogLevel.Warning);
    }

    [Fact]
    public void Game_services_sign_in_sets_up_once_and_answers_failures_before_logging()
    {
        var games = GameServicesSignIn.Current;
        games.Failure = "SIGN_IN_REQUIRED";
        GameServicesProxy.Login((ok, name, id, token) =>
        {
            // The line must not be in the log yet: the callback is answered first, and the result
            // is logged after it returns.
            Assert.Empty(m_fx.Lines("success="));
            m_seen.Add($"{ok} {name ?? "nil"} {id ?? "nil"} {token ?? "nil"}");
        });
        // No frame is needed, because the answer comes inside Login.
        Assert.Equal(["success=False  strResult=SIGN_IN_REQUIRED"], m_fx.Lines("success="));
        games.Failure = null;
        games.IdToken = "id-token-secret-0123456789";
        GameServicesProxy.Login((ok, name, id, token) => m_seen.Add($"{ok} {name} {id} {token}"));
        // On failure the token argument carries the error text, and name and id are null.
        Assert.Equal(["False nil nil SIGN_IN_REQUIRED", "True Commander g-1001 id-token-secret-0123456789"], m_seen);
        // Initialising, the debug switch and activation happen at the first login only; the second
        // adds just "authenticate".
        Assert.Equal(["initialize idToken=True", "debug True", "activate", "authenticate", "authenticate"], games.Calls);
        Assert.Single(Announcements());
        Assert.DoesNotContain(m_fx.Logged(_ => true), l => l.Text.Contains("id-token-secret"));
    }

    [Fact]
    public void Social_sign_in_initialises_once_and_shares_with_or_without_addresses()
    {
        var social = SocialSignIn.Current;
        SocialLoginWrapper.Login(r => m_seen.Add("login " + string.Join(",", r.GrantedPermissions)));
        SocialLoginWrapper.Login(r => m_seen.Add("again"));
        // Initialisation happens once, but activation is repeated for each login.
        Assert.Equal(["init", "activate", "login public_profile,email,user_friends", "activate", "login public_profile,email,user_friends"], social.Calls);
        Assert.Equal(["login public_profile,email,user_friends", "again"], m_seen);
        Assert.Single(Announcements());

        // Null addresses are allowed here and are recorded as "none".
        SocialLoginWrapper.ShareLink(null, "t", "d", null, r => m_seen.Add("shared"));
        Assert.Equal("link none t d none", social.Calls[^1]);
        Assert.Throws<UriFormatException>(() => SocialLoginWrapper.ShareLink("not a url", "t", "d", null, _ => { }));
        // FeedShare needs a picture address: null throws, unlike in ShareLink. Neither throwing
        // call invokes its callback, so m_seen gains only "shared" and "fed".
        Assert.Throws<ArgumentNullException>(() => SocialLoginWrapper.FeedShare("1", "https://a.example/", "n", "c", "d", null!, "m", _ => { }));
        SocialLoginWrapper.FeedShare("1", "https://a.example/", "n", "c", "d", "https://a.example/p.png", "m", _ => m_seen.Add("fed"));
        Assert.Equal(["login public_profile,email,user_friends", "again", "shared", "fed"], m_seen);
    }

    [Fact]
    public void Crash_reporter_and_test_agent_start_in_order_and_announce()
    {
        var go = new SceneObject("Boot");
        go.AddComponent<CrashReporterInitializer>();
        go.AddComponent<TestAgentInitializer>();
        m_fx.Frame();
        // The journal's order matters: the debug switch comes before init, the exception handler
        // after it, and the scene entry last.
        Assert.Equal(["info: CrashReporterInitializer start", "debug True", "init android-app-id", "exception handler",
            "warning: CrashReporterInitializer init done", "scene 3450"], CrashReporter.Current.Journal);
        // The initialiser puts the agent on its own scene object.
        Assert.NotNull(go.GetComponent<UiTestAgent>());
        Assert.Equal(["startEvent(openSDK, ver=CrashReporter)", "startEvent(openSDK, ver=TestAgent)"], Announcements());
    }
}
