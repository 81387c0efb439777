namespace BattleInterface;

/// <summary>A frame command record made by the scripts.</summary>
public interface IFrameCommandContext
{
    FrameCommandType GetCommandType();
}
