using System.Numerics;
using Zorv.Engine;

namespace Zorv.Script;

/// <summary>
/// A box hit area for the design tools' scene clicks, with the layer the tool's ray casts test.
/// The engine has no physics of its own; this only carries the box and answers its world bounds.
/// </summary>
public sealed class BoxCollider : Component
{
    public Vector3 center;
    public Vector3 size = Vector3.One;
    public string layer = "";

    /// <summary>The box in world space (axis-aligned; the tools' patches are never rotated).</summary>
    public Bounds WorldBounds => new(Transform.TransformPoint(center), size * Transform.LossyScale);
}
