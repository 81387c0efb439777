using BattleInterface;

namespace Zorv.Battle;

/// <summary>The commands that arrived with frame number 0 and are not yet executed.</summary>
public sealed class FirstFrameCommandData
{
    /// <summary>The field's frame start has run for this frame.</summary>
    public bool bStarted;

    /// <summary>A command of another frame number (or a destroy) arrived: the frame is complete.</summary>
    public bool bFinished;

    public readonly List<IFrameCommandContext> listCmdContext = new();
}
