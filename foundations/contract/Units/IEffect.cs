namespace BattleInterface;

/// <summary>A built effect that starts and ends on a unit.</summary>
public interface IEffect
{
    bool Start(uint affectedSid, uint creatorSid, EnBuffAddType addType);

    bool End();
}
