namespace Zorv.Engine;

/// <summary>A curve stored as an asset.</summary>
public sealed class CurveAsset(string name, Curve curve) : EngineObject(name)
{
    public Curve Curve { get; } = curve ?? throw new ArgumentNullException(nameof(curve));
}
