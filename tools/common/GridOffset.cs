using Zorv.Engine;

namespace Zorv.Script;

/// <summary>Carries a cell offset for the occupancy editor's tool.</summary>
public sealed class GridOffset : Component
{
    public int xoff;
    public int yoff;
}
