namespace BattleInterface;

/// <summary>Typed look-ups into the battle configuration tables. The look-ups are declared with the
/// tables, in the other part of this interface.</summary>
public partial interface IBattleScheme
{
}
