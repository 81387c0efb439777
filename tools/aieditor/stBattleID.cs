namespace Zorv.Script.AIEditor;

/// <summary>Room, world and field of the real battle the editor works on.</summary>
public struct stBattleID
{
    public uint nRoomID;
    public uint nWorldID;
    public uint nField;

    public stBattleID(uint _nRoomID, uint _nWorldID, uint _nField)
    {
        nRoomID = _nRoomID;
        nWorldID = _nWorldID;
        nField = _nField;
    }
}
