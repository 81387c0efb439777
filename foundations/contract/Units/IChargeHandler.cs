namespace BattleInterface;

/// <summary>One charge in progress.</summary>
public interface IChargeHandler
{
    SChargeData GetChargeData();

    /// <summary>One frame of the charge; false when it is over.</summary>
    bool DoCharge();

    bool IsFinished();

    void Close();
}
