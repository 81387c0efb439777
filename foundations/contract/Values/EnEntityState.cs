namespace BattleInterface;

/// <summary>Life state of an entity; MAX until the entity is created.</summary>
public enum EnEntityState
{
    ALIVE = 0,
    DEAD = 1,
    MAX = 2,
}
