using Zorv.Engine;

namespace Zorv.Render;

/// <summary>What a frame event hands its handlers: where to place an effect and which sound to post.</summary>
[Serializable]
public sealed class EventParameter
{
    public string boneName = "";
    public EngineObject? effectTemplateObject;
    public bool inheritRotate = true;
    public string soundEventName = "";
    public string switchGroupName = "";
    public string switchName = "";
}
