namespace Zorv.HotUpdate;

/// <summary>
/// What the hot-update screen reports to outside services: platform SDK events, the analytics
/// service's events, and opening a web page.
/// </summary>
public interface IUpdateScreenServices
{
    /// <summary>A platform SDK event (action, message).</summary>
    void StartEvent(string action, string msg);

    /// <summary>An analytics event with its token and callback parameters, tracked at once.</summary>
    void TrackEvent(string eventToken, IReadOnlyList<KeyValuePair<string, string>> callbackParameters);

    void OpenUrl(string url);
}
