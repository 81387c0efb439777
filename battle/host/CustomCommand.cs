using BattleInterface;

namespace Zorv.Battle;

/// <summary>A host-internal command on the battle thread's queue; its type is outside the frame-command range.</summary>
public class CustomCommand : IFrameCommandContext
{
    public FrameCommandType GetCommandType() => (FrameCommandType)(-1);

    public virtual CustomCommandType GetCustomCommandType() => CustomCommandType.None;
}
