using Orvex;
using Zorv.Engine;
using Zorv.Platform;

namespace Zorv.Script;

/// <summary>Starts the UI test-automation agent on its own object, kept across scene loads.</summary>
public sealed class TestAgentInitializer : Behaviour
{
    protected override void Start()
    {
        EngineLog.Log("TestAgentInitializer>>initialising the test agent");
        SceneObject.AddComponent<UiTestAgent>();
        SceneManager.KeepAcrossLoads(SceneObject);
        OrvexSDK.StartEvent("openSDK", "ver=TestAgent");
    }
}
