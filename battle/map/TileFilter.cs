namespace BattleLogic;

/// <summary>A test on a tile during an area scan; true keeps the tile.</summary>
public delegate bool TileFilter(CMapTile tile);
