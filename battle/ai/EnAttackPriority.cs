namespace AIService;

/// <summary>The preference of a target search. Only single values are preferences; a
/// combination prefers nothing.</summary>
public enum EnAttackPriority
{
    NONE = 0,
    ENTITY = 1,
    BUILDING = 2,
    FLY = 4,
    FLOOR = 8,
    NEAREST = 16,
    FAREST = 32,
}
