namespace Zorv.Render;

/// <summary>How many view directions an animation's art has.</summary>
public enum DirectionType
{
    One = 1,
    Six = 6,
    ThirtySix = 36,
}
