using Zorv.Engine;
using Zorv.Platform.Services;

namespace Zorv.Script;

/// <summary>The web-view plugin component: the native view of its object, stepped once per frame.</summary>
public sealed class WebViewObject : Behaviour
{
    public WebViewPlugin Plugin { get; } = new();

    protected override void Update() => Plugin.Poll();

    protected override void OnDestroy() => Plugin.Destroy();
}
