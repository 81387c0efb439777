/*
 * Forwards script calls to a single IOrvexSDK bridge that is made on demand. Login, the two
 * queries and the two event methods create it through CreateInstance, while Logout, SetDebug and
 * Pay use only a bridge that already exists. The static fields are shared by these methods: debug
 * is remembered for a bridge made later, and init gates Login. A successful Init also requests the
 * OrvexHelper whose queue brings results to the main thread.
 */
using Zorv.Platform;
using Zorv.Platform.Services;

namespace Orvex;

/// <summary>
/// The scripts' way to the platform SDK. Only Android has a bridge; elsewhere every operation
/// does nothing and answers its neutral value. Results come back through the scripts' functions,
/// always on the main thread.
/// </summary>
public static class OrvexSDK
{
    private static IOrvexSDK? instance;
    private static bool init;
    private static bool debug;

    private static void CreateInstance()
    {
        // Comes before the early return because a helper that a worker thread could not make may
        // still be pending although the bridge exists.
        OrvexHelper.CreatePendingObject();
        if (instance != null)
            return;
        if (AndroidDevice.Current.IsAndroid)
            instance = new OrvexSDK_Android();
        if (instance == null)
            return;
        try
        {
            // The stored debug choice is applied before Init, so it is already in force while the
            // SDK initializes.
            instance.SetDebug(debug);
            // The bridge stays in instance whatever Init answers, so later calls do not initialize
            // it again. If SetDebug or Init throws, init remains false.
            init = instance.Init();
            if (init)
                OrvexHelper.CreateObject();
            else
                EngineLog.LogWarning("OrvexSDK initialization failed");
        }
        catch (Exception e)
        {
            EngineLog.Log("Orvex Init Exception: " + e.Message);
        }
    }

    public static void Login(LoginCallback fn)
    {
        CreateInstance();
        if (instance == null)
        {
            EngineLog.LogWarning("Orvex SDK: Android and iOS only");
            return;
        }
        if (!init)
        {
            EngineLog.LogWarning("Orvex SDK is NOT INITIALIZED");
            return;
        }
        LoginCallback cb = (code, message, token) => fn(code, message, token);
        try
        {
            instance.Login(cb);
        }
        catch (Exception e)
        {
            EngineLog.Log("Orvex Login Exception: " + e.Message);
            // A throw from the call itself is answered at once, on the caller's thread; results
            // the SDK reports later come through cb instead.
            fn?.Invoke(LoginErrorCode.Error, "Orvex Login Exception", null);
        }
    }

    public static void Logout()
    {
        OrvexHelper.CreatePendingObject();
        // Logging out does not create a bridge, since without one no login has gone through this
        // class.
        if (instance == null)
            return;
        try
        {
            instance.Logout();
        }
        catch (Exception e)
        {
            EngineLog.Log("Orvex Logout Exception: " + e.Message);
        }
    }

    public static string GetUUID()
    {
        CreateInstance();
        // Without a bridge the answer is an empty string, and a null id from the bridge becomes
        // one too.
        return instance?.GetUUID() ?? "";
    }

    public static bool CheckDevicePermission(string permissionStr)
    {
        CreateInstance();
        return instance != null && instance.CheckDevicePermission(permissionStr);
    }

    public static void SetDebug(bool on)
    {
        // Stored before the bridge is looked for, so that CreateInstance can apply it if the
        // bridge comes later.
        debug = on;
        OrvexHelper.CreatePendingObject();
        if (instance == null)
            return;
        try
        {
            instance.SetDebug(on);
        }
        catch (Exception e)
        {
            EngineLog.Log("Orvex SetDebug Exception: " + e.Message);
        }
    }

    public static void Pay(int serverID, string userId, int payNum, string orderItem, string orderNO, string orderSign, bool noLoginPay, PayCallback? fn)
    {
        OrvexHelper.CreatePendingObject();
        if (instance == null)
            return;
        // The wrapper gives the bridge a non-null callback even when fn is null; the result is
        // then dropped here.
        PayCallback cb = (success, code, text) => fn?.Invoke(success, code, text);
        try
        {
            instance.Pay(serverID, userId, payNum, orderItem, orderNO, orderSign, noLoginPay, cb);
        }
        catch (Exception e)
        {
            EngineLog.Log("Orvex Pay Exception: " + e.Message);
        }
    }

    public static void StartEvent(string action, string msg)
    {
        CreateInstance();
        // Where there is no bridge the event is dropped, so other code can report its start
        // without testing the platform.
        if (instance == null)
            return;
        try
        {
            instance.StartEvent(action, msg);
        }
        catch (Exception e)
        {
            EngineLog.Log("Orvex StartEvent: " + e.Message);
        }
    }

    public static void UserEvent(int serverId, int roleId, string roleName, int roleLevel, string user, string action, string msg)
    {
        CreateInstance();
        if (instance == null)
            return;
        try
        {
            instance.UserEvent(serverId, roleId, roleName, roleLevel, user, action, msg);
        }
        catch (Exception e)
        {
            EngineLog.Log("Orvex UserEvent: " + e.Message);
        }
    }

    public static bool IsEnable() => true;

    /// <summary>Forgets the bridge, so that the next creating operation makes a new one (tests start from scratch with it).</summary>
    internal static void ResetForTests()
    {
        // Only this class's fields are cleared; the helper and its queued tasks have their own
        // ResetForTests in OrvexHelper.
        instance = null;
        init = false;
        debug = false;
    }
}
