namespace Zorv.Engine;

/// <summary>
/// A named set of shader variants to prepare ahead of first use. This engine compiles nothing ahead, so
/// warming up only records that it was asked for.
/// </summary>
public sealed class ShaderVariantCollection : EngineObject
{
    public ShaderVariantCollection(string name) : base(name) { }

    public bool isWarmedUp { get; private set; }

    public void WarmUp() => isWarmedUp = true;
}
