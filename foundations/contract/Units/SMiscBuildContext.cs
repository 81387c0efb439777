namespace BattleInterface;

/// <summary>Passed to the effect factory; carries no data.</summary>
public class SMiscBuildContext
{
}
