using BattleInterface;

namespace PathFinding;

/// <summary>True when the cell (tile.x = column, tile.y = row) cannot be entered.</summary>
public delegate bool IsTileUnWalkable(Vector2 tile);
