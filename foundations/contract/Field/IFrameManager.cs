namespace BattleInterface;

/// <summary>A field's frame manager; its only operation is the frame update.</summary>
public interface IFrameManager : IFrame
{
}
