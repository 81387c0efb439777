namespace Zorv.Engine;

/// <summary>A pair of integers: a cell or pixel index.</summary>
public readonly record struct Vector2Int(int x, int y);
