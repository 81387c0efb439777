using BattleInterface;

namespace BattleLogic;

/// <summary>
/// What the entity manager needs of the unit parts and of path planning: the movement, skill and
/// buff parts of a new entity object, and the field's path planning, which the movement parts
/// share. Kept behind one seam so that tests can hand the manager parts of their own.
/// </summary>
public interface IEntityPartFactory
{
    /// <summary>The movement part (id 4) of a new entity object; null when it cannot be made.</summary>
    IEntityPart? NewMovePart();

    /// <summary>The skill part (id 3) of a new entity object.</summary>
    IEntityPart? NewSkillPart();

    /// <summary>The buff part (id 2) of a new entity object.</summary>
    IEntityPart? NewBuffPart();

    /// <summary>Advances path planning by one frame of battle time.</summary>
    void UpdatePathPlanning(int frameTimeMs);

    /// <summary>Plans every flow-field path again, when the planning has flow fields.</summary>
    void RefreshAllPath();

    /// <summary>Drops the field's path-planning grid and the planning itself.</summary>
    void Release(uint fieldId);
}
