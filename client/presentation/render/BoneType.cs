namespace Zorv.Render;

/// <summary>What a bone point is for (informative only).</summary>
public enum BoneType
{
    Any = 0,
    Attack = 1,
    Wound = 2,
}
