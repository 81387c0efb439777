using Zorv.Engine;

namespace Zorv.Script;

public static class EngineObjectExtension
{
    /// <summary>True for none and for an engine object that has been destroyed.</summary>
    public static bool IsNull(this EngineObject? o) => EngineObject.IsGone(o);
}
