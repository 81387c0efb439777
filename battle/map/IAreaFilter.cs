using BattleInterface;

namespace BattleLogic;

/// <summary>An area test; true means the unit or point lies outside the area (filtered out).</summary>
public interface IAreaFilter
{
    bool IsFiltered(IMapUnit unit);

    bool IsFilteredByPos(Vector2 ptPos);
}
