namespace Zorv.Battle;

/// <summary>The identity of a hosted battle; nMapID stays 0.</summary>
public class BattleID
{
    public uint nWorldID;
    public uint nRoomID;
    public uint nFieldID;
    public uint nFieldNo;
    public uint nMapID;
}
