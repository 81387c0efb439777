using Zorv.Platform;

namespace Zorv.HotUpdate;

/// <summary>The desktop stand-in: outside the phone there is no SDK or analytics service, so the events are logged.</summary>
public sealed class LoggingUpdateScreenServices : IUpdateScreenServices
{
    public void StartEvent(string action, string msg) => EngineLog.Log($"startEvent: {action} {msg}");

    public void TrackEvent(string eventToken, IReadOnlyList<KeyValuePair<string, string>> callbackParameters) =>
        EngineLog.Log($"analytics event {eventToken}" + string.Concat(callbackParameters.Select(p => $" {p.Key}={p.Value}")));

    public void OpenUrl(string url) => EngineLog.Log($"open url: {url}");
}
