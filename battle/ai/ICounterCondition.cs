using BattleInterface;

namespace AIService;

/// <summary>A test a unit must pass to be counted by a counter.</summary>
public interface ICounterCondition
{
    void SetParam(int nIndex, int nVal);

    bool CheckCondition(IEntity entity);
}
