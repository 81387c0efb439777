using BattleInterface;

namespace BattleLogic;

/// <summary>Carries out one kind of frame command on a field.</summary>
public interface IFrameCommandOperator
{
    void Execute(IBattleField battleField, IFrameCommandContext context);
}
