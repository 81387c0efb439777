namespace BattleInterface;

/// <summary>Bit set of unit kinds stored in prop_class.</summary>
[Flags]
public enum EntityClass
{
    Creature = 1,
    Building = 2,
    Base = 4,
    Decorate = 8,
}
