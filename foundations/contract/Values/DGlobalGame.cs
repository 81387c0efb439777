namespace BattleCommon;

/// <summary>Markers and counts shared by every battle part.</summary>
public static class DGlobalGame
{
    /// <summary>An integer id or time that is not set.</summary>
    public static int INVALID_INT_VALUE { get; } = 2147483647;

    /// <summary>No entity; in buff queries it stands for any adder.</summary>
    public static uint INVALID_UID { get; } = 0;

    /// <summary>Parameters of one effect row (read as 1 to 8).</summary>
    public static uint EFFECT_PARAM_MAX { get; } = 8;

    /// <summary>Any level, in buff queries and buff removal.</summary>
    public static uint INVALID_LEVEL { get; } = 2147483647;
}
