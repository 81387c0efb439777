namespace Zorv.Script.AIEditor;

/// <summary>The editor's own command kinds; the command handlers translate them into battle commands.</summary>
public enum FrameCommandType
{
    NONE = 0,
    USE_CARD = 1,
    BUILDING = 2,
    ADD_PLAYER = 3,
    SYSTEM = 4,
}
