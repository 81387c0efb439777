using System.Numerics;

namespace Zorv.Render;

/// <summary>A named point of an animated body with its offset per angle index (unmirrored, local units).</summary>
[Serializable]
public sealed class BoneNode
{
    public BoneType type;
    public string name = "";
    public Vector3[] offset = [];
}
