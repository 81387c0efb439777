namespace BattleInterface;

/// <summary>True leaves the unit out of a map query.</summary>
public delegate bool EntityFilterDelegate(IEntity entity);
