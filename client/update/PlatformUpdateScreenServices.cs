using Zorv.Platform;

namespace Zorv.HotUpdate;

/// <summary>
/// The screen's services on this platform: SDK events go to the platform SDK bridge (which does
/// nothing off Android); there is no analytics service and no browser here, so those are logged.
/// </summary>
public sealed class PlatformUpdateScreenServices : IUpdateScreenServices
{
    public void StartEvent(string action, string msg) => Orvex.OrvexSDK.StartEvent(action, msg);

    public void TrackEvent(string eventToken, IReadOnlyList<KeyValuePair<string, string>> callbackParameters) =>
        EngineLog.Log($"analytics event {eventToken}" + string.Concat(callbackParameters.Select(p => $" {p.Key}={p.Value}")));

    public void OpenUrl(string url) => EngineLog.Log($"open url: {url}");
}
