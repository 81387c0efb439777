namespace BattleInterface;

/// <summary>Kind of the source of an event; travels with the source SID.</summary>
public enum EnEventSourceType
{
    UNKNOW = 0,
    ENTITY = 1,
    CARD = 2,
    SYSTEM = 3,
    MAX = 4,
}
