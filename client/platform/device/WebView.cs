/*
 * Shows a page through a WebViewObject on a scene object of its own. The order is Create, Load,
 * then Destroy: Load throws when Create has not run, and after Destroy a new Create builds a fresh
 * object. A failed page load is only logged.
 */
using Zorv.Engine;
using Zorv.Platform;

namespace Zorv.Script;

/// <summary>A web page over the game with fixed insets from the screen edges.</summary>
public sealed class WebView : Behaviour
{
    private SceneObject? webViewGo;
    private int m_aTop = 50;
    private int m_aLeft = 50;
    private int m_aBottom = 150;
    private int m_aRight = 50;

    public void Create(string name)
    {
        webViewGo ??= new SceneObject(name);
        WebViewObject view = webViewGo.AddComponent<WebViewObject>();
        view.Plugin.OnLoadComplete += OnLoadComplete;
        // Passed as a method, not as four values, so a query made after SetMargin sees the new
        // margins.
        view.Plugin.InsetsForScreenOrientation = Insets;
        view.Plugin.ToolbarEnabled = true;
    }

    public void Load(string url)
    {
        WebViewObject view = webViewGo?.GetComponent<WebViewObject>()
            ?? throw new InvalidOperationException("WebView.Load: call Create first");
        view.Plugin.Url = url;
        view.Plugin.Load();
        view.Plugin.Show(false, false, 0f);
    }

    public void SetMargin(int aTop, int aLeft, int aBottom, int aRight)
    {
        m_aTop = aTop;
        m_aLeft = aLeft;
        m_aBottom = aBottom;
        m_aRight = aRight;
    }

    private (int Top, int Left, int Bottom, int Right) Insets() => (m_aTop, m_aLeft, m_aBottom, m_aRight);

    private static void OnLoadComplete(bool success, string? error)
    {
        if (!success)
            EngineLog.Log("Something wrong in webview loading: " + error);
    }

    /// <summary>
    /// Does nothing without a scene object. The field is cleared only once the object is destroyed,
    /// so if Hide or DestroyNow throws, the error is logged and a later call can try again.
    /// </summary>
    public void Destroy()
    {
        if (webViewGo == null)
            return;
        try
        {
            WebViewObject? view = webViewGo.GetComponent<WebViewObject>();
            if (view != null)
                view.Plugin.Hide(false, false, 0f);
            else
                EngineLog.LogWarning("WebView Destroy: the web-view component was not found");
            EngineObject.DestroyNow(webViewGo);
            webViewGo = null;
        }
        catch (Exception e)
        {
            EngineLog.LogWarning("WebView Destroy: " + e.Message);
        }
    }
}
