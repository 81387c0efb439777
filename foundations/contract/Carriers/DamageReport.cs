namespace BattleInterface;

/// <summary>One hit of a skill use, or one forced move.</summary>
public class DamageReport
{
    public uint EntityID;

    /// <summary>Above 0 damage, below 0 a cure of the negated amount.</summary>
    public int DamagePoint;

    public uint[]? BuffIDs;
    public uint[]? BuffLevels;
    public int[]? BuffTargetTypes;

    /// <summary>Where the unit is moved; producers write (-1, -1) for hits without a move.</summary>
    public Vector2 MoveToPosition;

    /// <summary>-1 for no move.</summary>
    public int MoveTime = -1;

    /// <summary>0 no move, 1 instant move, 2 move with speed.</summary>
    public int MoveType;
}
