/*
 * Connects the push service's events to PushMessageLuaBridge. Awake only subscribes Startup to the
 * bridge's HandleStart, so messaging begins when the bridge's Start is called. Startup checks the
 * service's dependencies, and InitializeMessaging attaches the two event handlers if they are
 * available. The handlers copy what they need into a closure for ToMain, and Update runs the
 * closures later. m_toMain is shared between threads and is touched only under its own lock;
 * m_running belongs to Update alone.
 */
using System.Text;
using Orvex;
using Zorv.Engine;
using Zorv.Platform;
using Zorv.Platform.Services;

namespace Zorv.Script;

/// <summary>
/// Feeds the push service's tokens and messages to the scripts' bridge. The service raises its
/// events on its own thread; they are queued and handed to the bridge on the main thread.
/// </summary>
public sealed class PushMessageClient : Behaviour
{
    public static PushMessageClient? Instance;

    public DependencyStatus dependencyStatus = DependencyStatus.UnavailableOther;

    private readonly List<Action> m_toMain = new();
    private readonly List<Action> m_running = new();
    private PushService? m_service;

    protected override void Awake()
    {
        Instance = this;
        PushMessageLuaBridge.HandleStart += Startup;
    }

    private void Startup()
    {
        DebugLog("PushMessageClient>>starting push messaging");
        PushService service = PushService.Current;
        // With these options the continuation normally runs on the thread that completes the
        // check, so code reached from here must not count on being on the main thread.
        service.CheckAndFixDependenciesAsync().ContinueWith(task =>
        {
            dependencyStatus = task.Result;
            if (dependencyStatus == DependencyStatus.Available)
                InitializeMessaging(service);
            else
                EngineLog.LogError("Could not resolve all push messaging dependencies: " + dependencyStatus);
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private void InitializeMessaging(PushService service)
    {
        service.TokenRegistrationOnInitEnabled = false;
        // Removing before adding keeps one subscription per event when Start is called again;
        // removing a handler that is not attached does nothing.
        service.MessageReceived -= OnMessageReceived;
        service.TokenReceived -= OnTokenReceived;
        service.MessageReceived += OnMessageReceived;
        service.TokenReceived += OnTokenReceived;
        m_service = service;
        DebugLog("PushMessageClient>>messaging initialized");
        OrvexSDK.StartEvent("openSDK", "ver=PushMessaging");
        service.RequestPermissionAsync().ContinueWith(task => LogTaskCompletion(task, "RequestPermissionAsync"),
            CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>
    /// Returns true only for a task that ran to its end. Cancellation and failure are tested first
    /// because IsCompleted is true for those as well.
    /// </summary>
    public bool LogTaskCompletion(Task task, string operation)
    {
        if (task.IsCanceled)
        {
            DebugLog(operation + " canceled.");
            return false;
        }
        if (task.IsFaulted)
        {
            DebugLog(operation + " encounted an error.");
            // Flatten unpacks nested aggregates, so each underlying exception gets its own log
            // entry; a PushServiceException is prefixed with its code, as in "Error.5: ".
            foreach (Exception inner in task.Exception!.Flatten().InnerExceptions)
            {
                string errorCode = inner is PushServiceException pe ? string.Format("Error.{0}: ", pe.ErrorCode) : "";
                DebugLog(errorCode + inner);
            }
            return false;
        }
        if (task.IsCompleted)
        {
            DebugLog(operation + " completed");
            return true;
        }
        return false;
    }

    private void OnMessageReceived(PushMessage message)
    {
        string? title = message.Notification?.Title;
        string? body = message.Notification?.Body;
        // An empty sender becomes null, so the scripts meet a single form of "no sender".
        string? from = string.IsNullOrEmpty(message.From) ? null : message.From;
        string? link = message.Link?.ToString();
        // Stays null for a message without data. Entries a=1 and b=2 become "a:1 b:2 ", with the
        // trailing space kept.
        string? data = null;
        if (message.Data.Count > 0)
        {
            var sb = new StringBuilder();
            foreach (var (key, value) in message.Data)
                sb.Append(key).Append(':').Append(value).Append(' ');
            data = sb.ToString();
        }
        ToMain(() => PushMessageLuaBridge.OnMessageReceived(title, body, from, link, data));
    }

    private void OnTokenReceived(string token)
    {
        // The token is a secret: only its arrival is logged.
        DebugLog("PushMessageClient>>received a registration token");
        ToMain(() => PushMessageLuaBridge.OnTokenReceived(token));
    }

    private void ToMain(Action a)
    {
        lock (m_toMain)
            m_toMain.Add(a);
    }

    protected override void Update()
    {
        lock (m_toMain)
        {
            if (m_toMain.Count == 0)
                return;
            // The queue is moved under the lock and run outside it, so a slow handler does not
            // hold up the service's thread. Actions queued during the run wait for the next
            // Update.
            m_running.AddRange(m_toMain);
            m_toMain.Clear();
        }
        foreach (Action a in m_running)
        {
            // Each action has its own guard, so one failing script handler does not stop those
            // queued after it.
            try
            {
                a();
            }
            catch (Exception e)
            {
                EngineLog.LogWarning("PushMessageClient>>handler failed: " + e.Message);
            }
        }
        m_running.Clear();
    }

    protected override void OnDestroy()
    {
        // m_service is null until messaging has been initialized, and then there is nothing to
        // detach.
        if (m_service != null)
        {
            m_service.MessageReceived -= OnMessageReceived;
            m_service.TokenReceived -= OnTokenReceived;
        }
        PushMessageLuaBridge.HandleStart -= Startup;
        // Clears the reference only if it still points here, so a client that has since taken over
        // Instance keeps it.
        if (Instance == this)
            Instance = null;
    }

    public static void DebugLog(string text) => EngineLog.Log(text);
}
