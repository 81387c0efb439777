namespace BattleInterface;

/// <summary>An entity's presence on the tile map.</summary>
public interface IMapUnit
{
    void SetPosition(Vector2 position);

    Vector2 GetPosition();

    IBattleMap GetBattleMap();

    IEntity? GetEntity();

    void SetEntity(IEntity? entity);
}
