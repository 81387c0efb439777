using BattleInterface;

namespace AIService;

/// <summary>Holds for units of one camp (the camp of their creation record).</summary>
public sealed class CCounterConditionCamp : ICounterCondition
{
    private int m_nCampID;

    public void SetParam(int nIndex, int nVal) => m_nCampID = nVal;

    public bool CheckCondition(IEntity entity)
    {
        var ctx = entity.GetCreateEntityContext();
        return ctx != null && unchecked((int)ctx.CampID) == m_nCampID;
    }
}
