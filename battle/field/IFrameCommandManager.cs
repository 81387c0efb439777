using BattleInterface;

namespace BattleLogic;

/// <summary>The field's frame manager as the field drives it: each command is run as it arrives.</summary>
public interface IFrameCommandManager : IFrameManager
{
    void AddFrameCommand(IFrameCommandContext context);
}
