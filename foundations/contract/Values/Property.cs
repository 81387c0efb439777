namespace BattleInterface;

/// <summary>Slot of a property report: bit number in its mask and index into its values.</summary>
public enum Property
{
    Hp = 0,
    HpMax = 1,
    Speed = 2,
    Attack = 3,
    Max = 4,
}
