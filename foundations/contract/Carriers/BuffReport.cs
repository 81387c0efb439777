namespace BattleInterface;

/// <summary>Buffs that a skill use gives to a unit; the arrays run parallel.</summary>
public class BuffReport
{
    public uint EntityID;
    public uint[]? BuffIDs;
    public uint[]? BuffLevels;
    public int[]? BuffTargetTypes;
}
