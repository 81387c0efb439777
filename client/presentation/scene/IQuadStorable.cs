using Zorv.Engine;

namespace Scene;

/// <summary>An item of a <see cref="QuadTree{T}"/>: the tree reads its rectangle at every insertion, move and query.</summary>
public interface IQuadStorable
{
    Rect rect { get; }
}
