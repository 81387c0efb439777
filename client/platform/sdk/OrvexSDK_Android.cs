/*
 * Carries out the IOrvexSDK operations on OrvexPlatformSDK.Current, which GetPluginInstance
 * fetches once together with the current activity. Login and payment each reuse one proxy object,
 * whose callback field is set before the SDK is called. The SDK answers on its own thread; the
 * answer becomes a closure that OrvexHelper.RunOnGameThread queues for the main thread. The
 * proxies catch and log exceptions, while those from the direct SDK calls pass to the caller.
 */
using Zorv.Platform;
using Zorv.Platform.Services;

namespace Orvex;

/// <summary>The Android bridge: each operation is one call of the SDK's static class, results through its two callback proxies.</summary>
public sealed class OrvexSDK_Android : IOrvexSDK
{
    private OrvexPlatformSDK? pluginClass;
    private AndroidActivity? activity;
    /// <summary>
    /// Read once at construction; Login compares error codes with it to tell a cancelled login from
    /// a failed one.
    /// </summary>
    private readonly int Orvex_LOGIN_CANCEL;
    private readonly OrvexSDKLoginCallback orvexcallback;
    private readonly OrvexGooglePayCallback googlecallback;

    public OrvexSDK_Android()
    {
        Orvex_LOGIN_CANCEL = OrvexCallBackCode.Orvex_LOGIN_CANCEL;
        orvexcallback = new OrvexSDKLoginCallback();
        googlecallback = new OrvexGooglePayCallback();
    }

    private OrvexPlatformSDK GetPluginInstance()
    {
        // The plugin and the activity are cached together, so the activity is the one that was
        // current at the first successful call. It can be null, as the field's type says.
        if (pluginClass != null)
            return pluginClass;
        activity = AndroidDevice.Current.GetCurrentActivity();
        pluginClass = OrvexPlatformSDK.Current;
        return pluginClass;
    }

    public bool Init()
    {
        // Has to run before the activity field is read below, because this call fills it.
        OrvexPlatformSDK sdk = GetPluginInstance();
        return sdk.init(activity);
    }

    public void Login(LoginCallback cb)
    {
        OrvexPlatformSDK sdk = GetPluginInstance();
        // The receiver is set before sdk.login because the answer comes on another thread and may
        // arrive at any time after that call. The proxy is reused, so each login replaces the
        // receiver of the one before.
        orvexcallback.callback = (success, code, msg, info) =>
        {
            // On the SDK's thread: only log, read the token and build the main-thread task.
            EngineLog.Log(string.Format("Orvex Login: {0} - {1}", success, code));
            Action task;
            if (success)
            {
                // Only the token string goes into the closure, so the user info object is not
                // needed later on the main thread. A success without user info or session is
                // reported as Error with "Failed to get token".
                string? token = info?.getSession();
                task = token != null
                    ? () => cb(LoginErrorCode.OK, null, token)
                    : () => cb(LoginErrorCode.Error, "Failed to get token", null);
            }
            else if (code == Orvex_LOGIN_CANCEL)
                task = () => cb(LoginErrorCode.Cancel, msg, null);
            else
                task = () => cb(LoginErrorCode.Error, msg, null);
            // RunOnGameThread drops a task when no helper exists or is pending. The façade admits
            // Login only after a successful Init, which is also what requests the helper.
            OrvexHelper.RunOnGameThread(task);
        };
        sdk.login(orvexcallback);
    }

    public void Logout() => GetPluginInstance().logout();

    public string GetUUID() => GetPluginInstance().uuid();

    public bool CheckDevicePermission(string permissionStr)
    {
        // Called for its side effect of filling activity; if there is still none, the permission
        // counts as not granted.
        GetPluginInstance();
        return activity != null && activity.checkDevicePermission(permissionStr);
    }

    public void SetDebug(bool on)
    {
        GetPluginInstance().setLogcat(on);
        EngineLog.LogWarning(string.Format("Orvex SDK set Logcat: {0}", on));
    }

    public void Pay(int serverID, string userIdStr, int payNum, string orderItem, string orderNO, string orderSign, bool noLoginPay, PayCallback cb)
    {
        OrvexPlatformSDK sdk = GetPluginInstance();
        // The proxy reads this field when the result arrives, so it must be set before googlePay
        // starts.
        googlecallback.callback = cb;
        sdk.googlePay(serverID, userIdStr, payNum, orderItem, orderNO, orderSign, googlecallback);
    }

    public void OpenUrl(string url) => GetPluginInstance().openUrl(url);

    public void StartEvent(string action, string msg)
    {
        OrvexPlatformSDK sdk = GetPluginInstance();
        // The replacement text for a null msg is only for the log; the SDK receives msg unchanged.
        EngineLog.LogWarning(string.Format("startEvent: {0} {1}", action, msg ?? "msg is null"));
        sdk.startEvent(action, msg);
    }

    public void UserEvent(int serverId, int roleId, string roleName, int roleLevel, string user, string action, string msg)
    {
        OrvexPlatformSDK sdk = GetPluginInstance();
        EngineLog.LogWarning(string.Format("userEvent: {0} {1} {2} {3} {4} {5} {6}", serverId, roleId, roleName, roleLevel, user, action, msg ?? "msg is null"));
        sdk.userEvent(serverId, roleId, roleName, roleLevel, user, action, msg);
    }

    public void RoleCreate(int serverId, int roleId, string roleName, int level, string user)
        => GetPluginInstance().roleCreate(serverId, roleId, roleName, level, user);

    public void RoleLogin(int serverId, int roleId, string roleName, int level, string user)
        => GetPluginInstance().roleLogin(serverId, roleId, roleName, level, user);

    public void ReportPayment(int serverID, string userIdStr, int payNum, string orderItem, string orderNO, string orderSign)
        => GetPluginInstance().reportPayment(serverID, userIdStr, payNum, orderItem, orderNO, orderSign);

    /// <summary>The login proxy: the SDK calls it on its own thread.</summary>
    public sealed class OrvexSDKLoginCallback : IOrvexSdkLoginCallback
    {
        /// <summary>
        /// The arguments are success, code, message and user info. onLogin fills the first and last
        /// and sends code 0 with no message; onError sends its code and message with null user
        /// info.
        /// </summary>
        public Action<bool, int, string?, IOrvexUserInfo?>? callback;

        public void onLogin(IOrvexUserInfo info)
        {
            try
            {
                // An answer with no receiver set is ignored. The guard keeps an exception in the
                // receiver from running back into the SDK's thread.
                callback?.Invoke(true, 0, null, info);
            }
            catch (Exception e)
            {
                EngineLog.LogWarning(string.Format("OrvexCallback onLogin: {0}", e.Message));
            }
        }

        public void onError(int errorCode, string msg)
        {
            try
            {
                // The code is passed on raw; the receiver set in Login turns it into Cancel or
                // Error.
                callback?.Invoke(false, errorCode, msg, null);
            }
            catch (Exception e)
            {
                EngineLog.LogWarning(string.Format("OrvexCallback onError: {0}", e.Message));
            }
        }
    }

    /// <summary>The pay proxy: the SDK calls it on its own thread.</summary>
    public sealed class OrvexGooglePayCallback : IOrvexGooglePayCallback
    {
        public PayCallback? callback;

        public void onSuccess(string a, string b)
        {
            try
            {
                // The receipt is a secret: the log shows it masked.
                EngineLog.Log("onSuccess " + SecretText.Mask(a) + " " + SecretText.Mask(b));
                // Copied here, on the SDK's thread, so the queued task keeps the receiver that was
                // set when this result came, even if another Pay replaces the field before the
                // main thread runs it.
                PayCallback? cb = callback;
                // Only b reaches the scripts, as the callback's text and with code 0; a is used
                // for the log alone.
                OrvexHelper.RunOnGameThread(() => cb!(true, 0, b));
            }
            catch (Exception e)
            {
                EngineLog.LogWarning(string.Format("OrvexCallback onPay: {0}", e.Message));
            }
        }

        public void onFailure(int code, string msg)
        {
            try
            {
                EngineLog.Log("onFailure " + code + " " + msg);
                PayCallback? cb = callback;
                // The SDK's code and message pass through unchanged: onFailure(7, "x") reaches the
                // script as false, 7, "x".
                OrvexHelper.RunOnGameThread(() => cb!(false, code, msg));
            }
            catch (Exception e)
            {
                EngineLog.LogWarning(string.Format("OrvexCallback onPay: {0}", e.Message));
            }
        }
    }
}
