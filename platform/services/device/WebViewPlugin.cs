using Zorv.Platform;

namespace Zorv.Platform.Services;

/// <summary>
/// The native web view laid over the game: an address, loading, show and hide, a toolbar, and
/// insets asked from its owner. This machine has no native web view: every load fails at the next
/// <see cref="Poll"/> with <see cref="NotAvailableError"/> and nothing is shown. Where a test sets
/// <see cref="Available"/>, pages "load" at the next poll without being fetched: http and https
/// addresses succeed, anything else fails with the plugin's error message.
/// </summary>
public sealed class WebViewPlugin
{
    public const string NotAvailableError = "no web view on this platform";

    /// <summary>Whether the platform has a native web view; off on this machine.</summary>
    public static bool Available { get; set; }

    private bool m_bLoading;

    public string? Url { get; set; }
    public bool IsShowing { get; private set; }
    public bool ToolbarEnabled { get; set; }
    public bool Destroyed { get; private set; }
    public (int Top, int Left, int Bottom, int Right) CurrentInsets { get; private set; }

    /// <summary>Called when a load completes: (success, error message).</summary>
    public event Action<bool, string?>? OnLoadComplete;

    /// <summary>Asked for the insets at every layout.</summary>
    public Func<(int Top, int Left, int Bottom, int Right)>? InsetsForScreenOrientation { get; set; }

    public void Load()
    {
        if (Destroyed)
            throw new ObjectDisposedException(nameof(WebViewPlugin));
        m_bLoading = true;
    }

    public void Show(bool fade, bool slide, float duration)
    {
        if (!Available)
            return;
        IsShowing = true;
        Layout();
    }

    public void Hide(bool fade, bool slide, float duration) => IsShowing = false;

    /// <summary>One step of the native view: layout, then a pending load completes.</summary>
    public void Poll()
    {
        if (IsShowing)
            Layout();
        if (!m_bLoading)
            return;
        m_bLoading = false;
        if (!Available)
        {
            EngineLog.Log("WebViewPlugin>>load failed " + Url + ": " + NotAvailableError);
            OnLoadComplete?.Invoke(false, NotAvailableError);
            return;
        }
        bool ok = Uri.TryCreate(Url, UriKind.Absolute, out Uri? uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);
        EngineLog.Log("WebViewPlugin>>load " + (ok ? "done " : "failed ") + Url);
        OnLoadComplete?.Invoke(ok, ok ? null : "net::ERR_UNKNOWN_URL_SCHEME");
    }

    private void Layout()
    {
        if (InsetsForScreenOrientation != null)
            CurrentInsets = InsetsForScreenOrientation();
    }

    public void Destroy()
    {
        IsShowing = false;
        Destroyed = true;
    }
}
