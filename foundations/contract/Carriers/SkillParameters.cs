namespace BattleInterface;

/// <summary>The input of a skill use.</summary>
public struct SkillParameters
{
    public uint AttackerID;
    public uint[]? Victims;
    public Vector2[]? points;
}
