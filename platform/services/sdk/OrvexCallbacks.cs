namespace Zorv.Platform.Services;

/// <summary>The SDK's user info after a login.</summary>
public interface IOrvexUserInfo
{
    /// <summary>The session token; may be null.</summary>
    string? getSession();
}

/// <summary>The SDK's login callback interface.</summary>
public interface IOrvexSdkLoginCallback
{
    void onLogin(IOrvexUserInfo info);
    void onError(int errorCode, string msg);
}

/// <summary>The SDK's store purchase callback interface.</summary>
public interface IOrvexGooglePayCallback
{
    void onSuccess(string a, string b);
    void onFailure(int code, string msg);
}

/// <summary>The SDK's callback codes.</summary>
public static class OrvexCallBackCode
{
    public static int Orvex_LOGIN_CANCEL = 10001;
    public const int Orvex_LOGIN_FAILED = 10002;
    public const int Orvex_PAY_CANCEL = 20001;
    public const int Orvex_PAY_FAILED = 20002;
    public const int Orvex_NOT_INIT = 30001;
}

/// <summary>The user info the stand-in hands to a login callback.</summary>
public sealed class OrvexUserInfo(string? session, string strUserId) : IOrvexUserInfo
{
    public string UserId { get; } = strUserId;

    public string? getSession() => session;
}
