namespace BattleInterface;

/// <summary>The buff replace rules 0 to 3.</summary>
public interface IBuffManager
{
    bool CanAdd(uint rule, uint buffId, uint level, uint adderSid, uint targetSid);
}
