using Zorv.Platform;

namespace Zorv.Platform.Services;

/// <summary>
/// The maker's platform SDK as this process has it: a stand-in that answers like the device SDK
/// does. Logins and purchases are answered on the SDK's own thread, after the call has returned;
/// other calls act at once. What the SDK answers can be set (<see cref="LoginAnswer"/>,
/// <see cref="PayAnswer"/>); unless a test chooses otherwise, a login and a purchase fail, since
/// no account and no store stand behind it. Secrets never reach the log in the clear.
/// </summary>
public sealed class OrvexPlatformSDK : IDisposable
{
    /// <summary>The SDK the bridge talks to; replace it to change what the platform does.</summary>
    public static OrvexPlatformSDK Current { get; set; } = new();

    /// <summary>How the SDK answers a login: success with user info, or an error code and message.</summary>
    public abstract record LoginOutcome;
    public sealed record LoginSucceeds(string? Session, string UserId) : LoginOutcome;
    public sealed record LoginFails(int Code, string Message) : LoginOutcome;

    /// <summary>How the SDK answers a purchase.</summary>
    public abstract record PayOutcome;
    public sealed record PaySucceeds(string A, string B) : PayOutcome;
    public sealed record PayFails(int Code, string Message) : PayOutcome;

    private readonly ServiceThread m_thread = new("OrvexSDK");
    private readonly object m_lock = new();
    private readonly List<string> m_calls = new();
    private bool m_bInit;
    private bool m_bLoggedIn;
    private readonly string m_strUuid = Guid.NewGuid().ToString("N");

    /// <summary>What <c>init</c> answers.</summary>
    public bool InitResult { get; set; } = true;

    /// <summary>Chooses the answer to each login; null: it fails with <see cref="OrvexCallBackCode.Orvex_LOGIN_FAILED"/>.</summary>
    public Func<LoginOutcome>? LoginAnswer { get; set; }

    /// <summary>Chooses the answer to each purchase from the order number; null: it fails with <see cref="OrvexCallBackCode.Orvex_PAY_FAILED"/>.</summary>
    public Func<string?, PayOutcome>? PayAnswer { get; set; }

    /// <summary>Calls failing with an exception, by method name (as the Android layer throws).</summary>
    public HashSet<string> Failing { get; } = new();

    public bool IsInitialised { get { lock (m_lock) return m_bInit; } }
    public bool IsLoggedIn { get { lock (m_lock) return m_bLoggedIn; } }
    public bool Logcat { get; private set; }

    /// <summary>The calls made so far, as "name(arguments)", secrets masked.</summary>
    public string[] Calls { get { lock (m_lock) return m_calls.ToArray(); } }

    private readonly List<Action> m_held = new();
    private bool m_bHold;

    /// <summary>
    /// While set, answers wait (in order) until <see cref="ReleaseAnswers"/>, as when the user
    /// takes a while on the SDK's own screens.
    /// </summary>
    public bool HoldAnswers
    {
        get { lock (m_lock) return m_bHold; }
        set { lock (m_lock) m_bHold = value; if (!value) ReleaseAnswers(); }
    }

    /// <summary>Hands the held answers to the SDK's thread.</summary>
    public void ReleaseAnswers()
    {
        Action[] held;
        lock (m_lock)
        {
            held = m_held.ToArray();
            m_held.Clear();
        }
        foreach (Action a in held)
            m_thread.Post(a);
    }

    private void Answer(Action a)
    {
        lock (m_lock)
        {
            if (m_bHold)
            {
                m_held.Add(a);
                return;
            }
        }
        m_thread.Post(a);
    }

    /// <summary>Waits until every answer posted so far has been delivered.</summary>
    public bool WaitIdle(int iTimeoutMs = 5000) => m_thread.WaitIdle(iTimeoutMs);

    private void Record(string strName, params object?[] args)
    {
        if (Failing.Contains(strName))
            throw new AndroidException("com.orvex.sdk.OrvexPlatformSDK." + strName + " failed");
        string call = strName + "(" + string.Join(", ", args.Select(a => a switch { null => "null", bool b => b ? "true" : "false", _ => a.ToString() })) + ")";
        lock (m_lock)
            m_calls.Add(call);
        if (Logcat)
            EngineLog.Log("OrvexPlatformSDK: " + call);
    }

    public bool init(object? activity)
    {
        Record("init", activity is null ? null : "activity");
        lock (m_lock)
            m_bInit = InitResult;
        return InitResult;
    }

    public void setLogcat(bool on)
    {
        Record("setLogcat", on);
        Logcat = on;
    }

    public void login(IOrvexSdkLoginCallback? callback)
    {
        Record("login", callback is null ? null : "callback");
        if (callback is null)
            return;
        bool bInit;
        lock (m_lock)
            bInit = m_bInit;
        LoginOutcome outcome = !bInit ? new LoginFails(OrvexCallBackCode.Orvex_NOT_INIT, "sdk not initialised")
            : LoginAnswer?.Invoke() ?? new LoginFails(OrvexCallBackCode.Orvex_LOGIN_FAILED, "no account behind this SDK");
        Answer(() =>
        {
            if (outcome is LoginSucceeds ok)
            {
                lock (m_lock)
                    m_bLoggedIn = true;
                callback.onLogin(new OrvexUserInfo(ok.Session, ok.UserId));
            }
            else if (outcome is LoginFails err)
                callback.onError(err.Code, err.Message);
        });
    }

    public void logout()
    {
        Record("logout");
        lock (m_lock)
            m_bLoggedIn = false;
    }

    public string uuid()
    {
        Record("uuid");
        return m_strUuid;
    }

    public void googlePay(int serverID, string? userIdStr, int payNum, string? orderItem, string? orderNO, string? orderSign, IOrvexGooglePayCallback? callback)
    {
        Record("googlePay", serverID, userIdStr, payNum, orderItem, orderNO, SecretText.Mask(orderSign), callback is null ? null : "callback");
        if (callback is null)
            return;
        PayOutcome outcome = PayAnswer?.Invoke(orderNO) ?? new PayFails(OrvexCallBackCode.Orvex_PAY_FAILED, "no store behind this SDK");
        Answer(() =>
        {
            if (outcome is PaySucceeds ok)
                callback.onSuccess(ok.A, ok.B);
            else if (outcome is PayFails err)
                callback.onFailure(err.Code, err.Message);
        });
    }

    public void reportPayment(int serverID, string? userIdStr, int payNum, string? orderItem, string? orderNO, string? orderSign)
        => Record("reportPayment", serverID, userIdStr, payNum, orderItem, orderNO, SecretText.Mask(orderSign));

    public void openUrl(string? url) => Record("openUrl", url);

    public void startEvent(string? action, string? msg) => Record("startEvent", action, msg);

    public void userEvent(int serverId, int roleId, string? roleName, int roleLevel, string? user, string? action, string? msg)
        => Record("userEvent", serverId, roleId, roleName, roleLevel, user, action, msg);

    public void roleCreate(int serverId, int roleId, string? roleName, int level, string? user)
        => Record("roleCreate", serverId, roleId, roleName, level, user);

    public void roleLogin(int serverId, int roleId, string? roleName, int level, string? user)
        => Record("roleLogin", serverId, roleId, roleName, level, user);

    public void Dispose() => m_thread.Dispose();
}
