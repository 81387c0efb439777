/*
 * Builds a small walkability table from text rows or random draws and wraps it in a GridMap of
 * 100-unit cells at the origin. Map passes IsUnWalkable as a callback, so a later change to
 * Blocked shows in whatever the map asks afterwards.
 */
using BattleInterface;
using FixedPoint;
using PathFinding;

namespace Battle.Tests.PathPlanning;

/// <summary>A grid from rows of text, first row z = 0: '#' blocked, anything else free; S and T mark cells.</summary>
internal sealed class GridFixture
{
    public readonly int Width;
    public readonly int Height;
    public readonly bool[,] Blocked;
    /// <summary>
    /// Stays (-1, -1) unless a row marks the cell; random grids mark none.
    /// </summary>
    public IInt2 S = new(-1, -1);
    public IInt2 T = new(-1, -1);

    public GridFixture(params string[] rows)
    {
        Height = rows.Length;
        Width = rows[0].Length;
        Blocked = new bool[Width, Height];
        for (int z = 0; z < Height; z++)
        for (int x = 0; x < Width; x++)
        {
            char c = rows[z][x];
            // Lower-case 's' and 't' mark the start and target on cells that are themselves
            // blocked.
            Blocked[x, z] = c == '#' || c == 's' || c == 't';
            if (c == 'S' || c == 's') S = new IInt2(x, z);
            if (c == 'T' || c == 't') T = new IInt2(x, z);
        }
    }

    public GridFixture(int width, int height, Random rng, int blockedPercent)
    {
        Width = width;
        Height = height;
        Blocked = new bool[width, height];
        for (int z = 0; z < height; z++)
        for (int x = 0; x < width; x++)
            Blocked[x, z] = rng.Next(100) < blockedPercent;
    }

    public bool IsUnWalkable(Vector2 tile) => Blocked[tile.x, tile.y];

    public GridMap Map()
    {
        GridMap.SetNodeSize((Fixed)100);
        var map = new GridMap();
        map.Ini(Width, Height, FixedVector3.Zero, 0, IsUnWalkable);
        return map;
    }

    /// <summary>
    /// Cell (2, 1) gives (250, 0, 150).
    /// </summary>
    public static FixedVector3 Centre(IInt2 c) => new(c.x * 100 + 50, 0, c.y * 100 + 50);
}
