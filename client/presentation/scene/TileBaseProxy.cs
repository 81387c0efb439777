using Zorv.Engine;

namespace Scene;

/// <summary>The quadtree item of one registered tile: its current screen rectangle.</summary>
public sealed class TileBaseProxy : IQuadStorable
{
    public TileBase? tileBase;

    /// <summary>Where the current sort keeps the tile in its arrays.</summary>
    internal int sortIndex;

    public Rect rect => tileBase!.rect;
}
