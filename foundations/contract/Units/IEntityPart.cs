namespace BattleInterface;

/// <summary>A part of an entity: 1 AI, 2 buff, 3 skill, 4 movement.</summary>
public interface IEntityPart : IFrame
{
    int GetID();

    bool Create(IEntity master);

    void Destroy();

    void Restore();
}
