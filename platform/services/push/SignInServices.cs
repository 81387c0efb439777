namespace Zorv.Platform.Services;

/// <summary>A result of the social sign-in.</summary>
public sealed record SocialResult(bool Cancelled, string? Error, string? RawResult, IReadOnlyList<string> GrantedPermissions);

/// <summary>
/// The social sign-in: initialisation, activation, read-permission login and shares. Completions
/// come on the main thread (at the call, in this stand-in). <see cref="Current"/> is this
/// machine's, which has none: logins and shares fail with <see cref="NotAvailableError"/>. A new
/// instance answers as a test sets it.
/// </summary>
public sealed class SocialSignIn
{
    public const string NotAvailableError = "social sign-in is not available on this platform";

    public static SocialSignIn Current { get; set; } = ThisMachine();

    public static SocialSignIn ThisMachine() => new() { LoginError = NotAvailableError, ShareError = NotAvailableError };

    /// <summary>The answer to a share: null shares, else the failure text.</summary>
    public string? ShareError { get; set; }

    public bool IsInitialized { get; private set; }
    public int Activations { get; private set; }
    public List<string> Calls { get; } = new();
    public string? LoginError { get; set; }

    public void Init(Action onInitComplete)
    {
        Calls.Add("init");
        IsInitialized = true;
        onInitComplete();
    }

    public void ActivateApp() { Activations++; Calls.Add("activate"); }

    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialResult> callback)
    {
        Calls.Add("login " + string.Join(",", permissions));
        callback(new SocialResult(false, LoginError, LoginError == null ? "{\"access_token\":\"****\"}" : null, LoginError == null ? permissions : []));
    }

    public void FeedShare(string? toId, Uri link, string? linkName, string? linkCaption, string? linkDescription, Uri picture, string? mediaSource, Action<SocialResult> callback)
    {
        Calls.Add($"feed {toId} {link} {linkName} {linkCaption} {linkDescription} {picture} {mediaSource}");
        callback(new SocialResult(false, ShareError, ShareError == null ? "{\"postId\":\"1\"}" : null, []));
    }

    public void ShareLink(Uri? contentURL, string? contentTitle, string? contentDescription, Uri? photoURL, Action<SocialResult> callback)
    {
        Calls.Add($"link {contentURL?.ToString() ?? "none"} {contentTitle} {contentDescription} {photoURL?.ToString() ?? "none"}");
        callback(new SocialResult(false, ShareError, ShareError == null ? "{\"postId\":\"2\"}" : null, []));
    }
}

/// <summary>
/// The game-services sign-in of the local user. <see cref="Current"/> is this machine's, which has
/// none: authentication fails with <see cref="NotAvailableError"/>. A new instance answers as a
/// test sets it.
/// </summary>
public sealed class GameServicesSignIn
{
    public const string NotAvailableError = "game services are not available on this platform";

    public static GameServicesSignIn Current { get; set; } = ThisMachine();

    public static GameServicesSignIn ThisMachine() => new() { Failure = NotAvailableError, UserName = "", UserId = "", IdToken = "" };

    public List<string> Calls { get; } = new();
    /// <summary>The answer to an authentication: null signs in, else the failure text.</summary>
    public string? Failure { get; set; }
    public string UserName { get; set; } = "Commander";
    public string UserId { get; set; } = "g-1001";
    public string IdToken { get; set; } = "id-token-" + Guid.NewGuid().ToString("N");

    public void Initialize(bool requestIdToken) => Calls.Add("initialize idToken=" + requestIdToken);
    public void SetDebugLog(bool on) => Calls.Add("debug " + on);
    public void Activate() => Calls.Add("activate");

    public void Authenticate(Action<bool, string?> callback)
    {
        Calls.Add("authenticate");
        callback(Failure == null, Failure);
    }

    public string GetIdToken() => IdToken;
}
