using Zorv.Engine;

namespace CityTools;

/// <summary>The names and colours of the area kinds, by <see cref="AreaType"/>.</summary>
public static class AreaDesc
{
    public static readonly string[] Names = ["进攻", "初始", "城主", "公共"];

    public static readonly Color[] Colors = [new(255, 0, 0, 255), new(255, 235, 4, 255), new(0, 0, 255, 255), new(0, 255, 255, 255)];
}
