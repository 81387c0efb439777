using BattleInterface;

namespace Zorv.Battle;

/// <summary>The commands of one server frame, in arrival order.</summary>
public sealed class BattleFrameCommandData
{
    public int nFrameIndex;
    public readonly List<IFrameCommandContext> listCmdContext = new();
}
