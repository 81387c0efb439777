using Zorv.Engine;
using Zorv.Platform;

namespace Zorv.Script;

/// <summary>The UI test-automation agent's component: a stand-in that only announces itself.</summary>
public sealed class UiTestAgent : Behaviour
{
    protected override void Awake() => EngineLog.Log("UiTestAgent>>listening");
}
