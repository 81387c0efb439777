using Zorv.Engine;

namespace Scene;

/// <summary>The quadtree item of one registered tile: its current screen rectangle.</summary>
public sealed class TileBaseProxy : IQuadStorable
{
    public TileBase? tileBase;

    public Rect rect => tileBase!.rect;
}
