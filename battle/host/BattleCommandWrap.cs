using BattleInterface;

namespace Zorv.Battle;

/// <summary>One entry of the battle thread's command queue.</summary>
public struct BattleCommandWrap
{
    public uint nWorldID;
    public uint nRoomID;
    public uint nBattleID;

    /// <summary>The server's frame number.</summary>
    public int nFrameNo;

    public IFrameCommandContext? cmd;
}
