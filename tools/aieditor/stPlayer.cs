/*
 * Carries six unsigned ids as one value, so assigning it copies them all.
 */
namespace Zorv.Script.AIEditor;

/// <summary>A player's battle identity.</summary>
public struct stPlayer
{
    public uint dwDbid;
    public uint nWorldID;
    public uint nRoomID;
    public uint nFieldNo;
    public uint nCampID;
    public uint nFrameID;

    /// <summary>
    /// Camp is second here but fifth among the fields; all are uint, so swapped arguments compile.
    /// </summary>
    public stPlayer(uint _dwDbid, uint _nCampID, uint _nWorldID, uint _nRoomID, uint _nFieldNo, uint _nFrameID)
    {
        dwDbid = _dwDbid;
        nCampID = _nCampID;
        nWorldID = _nWorldID;
        nRoomID = _nRoomID;
        nFieldNo = _nFieldNo;
        nFrameID = _nFrameID;
    }
}
