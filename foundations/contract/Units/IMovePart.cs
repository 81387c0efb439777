namespace BattleInterface;

/// <summary>An entity's movement (part id 4).</summary>
public interface IMovePart : IEntityPart
{
    bool MoveToPos(Vector2 destination, out FindPathResult result);

    Vector2 GetPoint(int index);

    int GetPointCount();

    void StopMove();

    /// <summary>Places the unit at once when the map accepts it; the map may move the destination.</summary>
    bool DirectMove(ref Vector2 destination);
}
