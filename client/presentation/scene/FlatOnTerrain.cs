using System.Numerics;
using Zorv.Engine;

namespace Scene;

/// <summary>Keeps its object on the ground plane every frame, wherever it was moved.</summary>
public sealed class FlatOnTerrain : Behaviour
{
    protected override void Update()
    {
        var p = Transform.Position;
        if (p.Y != 0) Transform.Position = new Vector3(p.X, 0, p.Z);
    }
}
