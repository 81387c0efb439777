/*
 * Runs social login and sharing for the scripts through SocialSignIn. Login activates the app and
 * asks for the read permissions, initializing the SDK first if that has not happened; Init lets
 * scripts do that step ahead. The share methods turn their address strings into Uri objects and
 * forward the SDK's result.
 */
using Orvex;
using Zorv.Platform.Services;

namespace Zorv.Script;

/// <summary>The scripts' proxy over the social sign-in.</summary>
public static class SocialLoginWrapper
{
    public delegate void ResultCallback(SocialResult result);

    private static readonly string[] s_permissions = ["public_profile", "email", "user_friends"];

    public static void Init(Action fn)
    {
        Action? once = fn;
        SocialSignIn.Current.Init(() =>
        {
            Action? f = once;
            once = null;   // released after its single call
            f?.Invoke();
        });
    }

    public static void Login(ResultCallback fn)
    {
        SocialSignIn sdk = SocialSignIn.Current;
        if (sdk.IsInitialized)
        {
            sdk.ActivateApp();
            LoginWithReadPermissions(fn);
            return;
        }
        // The login continues inside the init callback because the SDK must be ready first. The
        // start event is sent only on this path, not when the SDK was already initialized.
        sdk.Init(() =>
        {
            sdk.ActivateApp();
            LoginWithReadPermissions(fn);
        });
        OrvexSDK.StartEvent("openSDK", "ver=SocialLogin");
    }

    private static void LoginWithReadPermissions(ResultCallback fn)
    {
        ResultCallback? once = fn;
        SocialSignIn.Current.LogInWithReadPermissions(s_permissions, result =>
        {
            // The captured variable is cleared before the call, so a second result finds null and
            // is ignored.
            ResultCallback? f = once;
            once = null;
            f?.Invoke(result);
        });
    }

    public static void FeedShare(string toId, string uri, string linkName, string linkCaption, string linkDesc, string picUri, string mediaSource, ResultCallback fn)
    {
        // Both addresses must be absolute; null, empty or relative text throws here, before the
        // SDK is called.
        var link = new Uri(uri);
        var picture = new Uri(picUri);
        SocialSignIn.Current.FeedShare(toId, link, linkName, linkCaption, linkDesc, picture, mediaSource, r => fn?.Invoke(r));
    }

    public static void ShareLink(string? contentURL, string contentTitle, string contentDescription, string? photoURL, ResultCallback fn)
    {
        // Null means "not given" and is passed on as null, while an empty string still throws in
        // the Uri constructor.
        Uri? content = contentURL == null ? null : new Uri(contentURL);
        Uri? photo = photoURL == null ? null : new Uri(photoURL);
        SocialSignIn.Current.ShareLink(content, contentTitle, contentDescription, photo, r => fn?.Invoke(r));
    }
}
