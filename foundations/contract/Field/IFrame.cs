namespace BattleInterface;

/// <summary>Anything updated once per battle frame.</summary>
public interface IFrame
{
    void OnUpdate();
}
