using System.Numerics;
using Zorv.Engine;

namespace Zorv.Common;

/// <summary>Spins its object about the vertical axis at 100 degrees per second of scaled time.</summary>
public class Rotate : Behaviour
{
    /// <summary>Euler angles in degrees.</summary>
    public Vector3 angle;

    protected override void Start() => angle = Transform.EulerAngles;

    protected override void Update()
    {
        angle.Y += Time.DeltaTime * 100f;
        Transform.EulerAngles = angle;
    }
}
