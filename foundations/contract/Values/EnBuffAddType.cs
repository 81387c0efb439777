namespace BattleInterface;

/// <summary>Origin of an added buff or a started effect (there is no 0).</summary>
public enum EnBuffAddType
{
    EntitySkill = 1,
    CardSkill = 2,
}
