namespace BattleInterface;

/// <summary>A frame without a command; it only moves the frame count on.</summary>
public class EmptyFrameContext : IFrameCommandContext
{
    public uint FrameIndex { get; set; }

    public FrameCommandType GetCommandType() => FrameCommandType.FrameCommandType_System;
}
