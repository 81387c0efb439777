namespace Zorv.Script.AIEditor;

/// <summary>The fixed room and world of every editor battle.</summary>
public static class BattleConfigs
{
    public const uint ROOMID = 1;
    public const uint WORLDID = 2;
}
