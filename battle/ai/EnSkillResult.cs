namespace AIService;

/// <summary>What a tree reads back about the last skill use.</summary>
public enum EnSkillResult
{
    OK = 0,
    TooFar = 1,
    TargetInvalid = 2,
    Fail = 3,
}
