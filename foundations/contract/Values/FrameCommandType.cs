namespace BattleInterface;

/// <summary>Kind of a frame command; the numbers travel to and from the scripts.</summary>
public enum FrameCommandType
{
    FrameCommandType_System = 0,
    FrameCommandType_AddPlayer = 1,
    FrameCommandType_DestroyField = 2,
    FrameCommandType_CreateEntity = 3,
    FrameCommandType_UseCard = 4,
    FrameCommandType_BattleTimeOut = 5,
    FrameCommandType_CardUseUp = 6,
    FrameCommandType_PlayerGameOver = 7,
    FrameCommandType_LessOnePlayerOwnerCard = 8,
}
