using Zorv.Platform;

namespace Zorv.Platform.Services;

public enum DependencyStatus
{
    Available = 0,
    UnavailableDisabled = 1,
    UnavailableInvalid = 2,
    UnavilableMissing = 3,
    UnavailablePermission = 4,
    UnavailableUpdaterequired = 5,
    UnavailableUpdating = 6,
    UnavailableOther = 7,
}

/// <summary>A push message as the service delivers it.</summary>
public sealed class PushMessage
{
    public (string? Title, string? Body)? Notification { get; init; }
    public string? From { get; init; }
    public Uri? Link { get; init; }
    public IDictionary<string, string> Data { get; init; } = new Dictionary<string, string>();
}

/// <summary>The push service's error codes.</summary>
public enum PushErrorCode
{
    None = 0,
    Unknown = 1,
    MissingInstanceId = 2,
    ServiceNotAvailable = 3,
    InvalidParameters = 4,
    PermissionDenied = 5,
    TokenRequestFailed = 6,
}

/// <summary>An error of the push service with its own code.</summary>
public sealed class PushServiceException(PushErrorCode errorCode, string message) : Exception(message)
{
    public PushErrorCode ErrorCode { get; } = errorCode;
}

/// <summary>
/// The push-messaging service: a dependency check, token and message events, automatic token
/// registration and the notification permission. Asynchronous operations complete on the
/// service's own thread, and so do its events. A stand-in: the outcomes are settable and
/// <see cref="Deliver"/> and <see cref="IssueToken"/> play the server's part.
/// </summary>
public sealed class PushService : IDisposable
{
    /// <summary>This machine's: no push service, its dependency check answers missing.</summary>
    public static PushService Current { get; set; } = new() { Dependencies = DependencyStatus.UnavilableMissing };

    private readonly ServiceThread m_thread = new("PushService");

    public DependencyStatus Dependencies { get; set; } = DependencyStatus.Available;

    /// <summary>How the permission request ends: null completes, else the task fails with it; cancelled when set.</summary>
    public Exception? PermissionFailure { get; set; }
    public bool PermissionCancelled { get; set; }

    public bool TokenRegistrationOnInitEnabled { get; set; } = true;

    public event Action<PushMessage>? MessageReceived;
    public event Action<string>? TokenReceived;

    public bool HasSubscribers => MessageReceived != null || TokenReceived != null;

    public bool IsServiceThread => m_thread.IsCurrent;

    public Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        var done = new TaskCompletionSource<DependencyStatus>();
        m_thread.Post(() => done.SetResult(Dependencies));
        return done.Task;
    }

    public Task RequestPermissionAsync()
    {
        var done = new TaskCompletionSource();
        m_thread.Post(() =>
        {
            if (PermissionCancelled)
                done.SetCanceled();
            else if (PermissionFailure != null)
                done.SetException(PermissionFailure);
            else
                done.SetResult();
        });
        return done.Task;
    }

    public void Deliver(PushMessage message) => m_thread.Post(() => MessageReceived?.Invoke(message));

    public void IssueToken(string token) => m_thread.Post(() => TokenReceived?.Invoke(token));

    public bool WaitIdle(int iTimeoutMs = 5000) => m_thread.WaitIdle(iTimeoutMs);

    public void Dispose() => m_thread.Dispose();
}
