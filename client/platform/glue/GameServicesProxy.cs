/*
 * Signs the player in through GameServicesSignIn and hands the outcome to one script callback.
 * Login runs Init, which sets up and activates the SDK on the first call only, and then
 * authenticates. A success delivers the user name, user id and id token.
 */
using Orvex;
using Zorv.Platform;
using Zorv.Platform.Services;

namespace Zorv.Script;

/// <summary>The scripts' proxy over the game-services sign-in.</summary>
public static class GameServicesProxy
{
    public delegate void LoginCallback(bool success, string? userName, string? userId, string? idToken);

    private static bool init;

    private static void Init()
    {
        if (init)
            return;
        init = true;
        OrvexSDK.StartEvent("openSDK", "ver=GameServices");
        GameServicesSignIn sdk = GameServicesSignIn.Current;
        sdk.Initialize(requestIdToken: true);
        sdk.SetDebugLog(true);
        sdk.Activate();
    }

    public static void Login(LoginCallback fn)
    {
        Init();
        LoginCallback? once = fn;
        GameServicesSignIn sdk = GameServicesSignIn.Current;
        sdk.Authenticate((success, text) =>
        {
            LoginCallback? f = once;
            once = null;   // released after its single call
            if (!success)
            {
                // On failure the SDK's text travels in the idToken argument, so a callback must
                // look at success before it treats that argument as a token.
                f?.Invoke(false, null, null, text);
                EngineLog.Log("success=" + success + "  strResult=" + (text ?? "null"));
                return;
            }
            EngineLog.Log("GameServicesProxy>>signed in " + sdk.UserName);
            f?.Invoke(true, sdk.UserName, sdk.UserId, sdk.GetIdToken());
        });
    }

    public static void Logout() { }

    internal static void ResetForTests() => init = false;
}
