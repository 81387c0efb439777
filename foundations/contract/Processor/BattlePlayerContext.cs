namespace Zorv.Battle;

/// <summary>A player added to a running battle.</summary>
public class BattlePlayerContext
{
    public uint nWorld;
    public uint nRoomID;

    /// <summary>The battle's field id.</summary>
    public uint nBattleID;

    public uint nCampID;

    /// <summary>The key under which the battle records the player.</summary>
    public uint nCastleID;

    /// <summary>The player's database id.</summary>
    public uint dbid;

    public bool beKO;
}
