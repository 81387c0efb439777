using System.Numerics;
using Zorv.Engine;

namespace Platform.Tests.Engine;

public class TransformTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-5f)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void IsometricCameraAnglesGiveTheTileSpaceForwardVector()
    {
        var camera = SceneObject.CreateDetached("camera");
        camera.Transform.EulerAngles = new Vector3(48.59f, 45f, 0f);
        Near(new Vector3(0.4677107f, -0.7499956f, 0.4677107f), camera.Transform.Forward, 2e-6f);

        // The tile-plane correction derived from that forward: f / cos(pitch) with cos taken in single precision.
        float cos = MathF.Cos(48.59f * 0.017453292f);
        Assert.Equal(0.6614428f, cos, 6);
        Near(new Vector3(0.7071068f, -1.1338784f, 0.7071068f), camera.Transform.Forward / cos, 2e-6f);

        // The same rotation built from its parts: yaw 45 about y applied after pitch 48.59 about x.
        var composed = Rotation.AngleAxis(45f, Rotation.Up) * Rotation.AngleAxis(48.59f, Rotation.Right);
        Near(camera.Transform.Forward, Rotation.Rotate(composed, Rotation.Forward));
    }

    [Theory]
    [InlineData(0f, 90f, 0f, 0f, 0f, 1f, 1f, 0f, 0f)]    // +90 about y takes +z to +x
    [InlineData(90f, 0f, 0f, 0f, 0f, 1f, 0f, -1f, 0f)]   // +90 about x takes +z down
    [InlineData(0f, 0f, 90f, 1f, 0f, 0f, 0f, 1f, 0f)]    // +90 about z takes +x up
    [InlineData(90f, 0f, 90f, 1f, 0f, 0f, 0f, 0f, 1f)]   // z first (x to y), then x (y to z)
    [InlineData(90f, 90f, 0f, 0f, 1f, 0f, 1f, 0f, 0f)]   // x first (y to z), then y (z to x)
    public void EulerAnglesTurnClockwiseAboutZThenXThenY(float ex, float ey, float ez, float vx, float vy, float vz, float rx, float ry, float rz)
    {
        var q = Rotation.Euler(ex, ey, ez);
        Near(new Vector3(rx, ry, rz), Rotation.Rotate(q, new Vector3(vx, vy, vz)));
    }

    [Fact]
    public void EulerAnglesReadBackAsTheSameRotation()
    {
        float[] angles = [0, 15, 45, 89, 90, 135, 180, 200, 270, 300, 359];
        foreach (var x in angles)
        foreach (var y in angles)
        foreach (var z in new float[] { 0, 30, 100, 250 })
        {
            var q = Rotation.Euler(x, y, z);
            var back = Rotation.Euler(Rotation.ToEuler(q));
            Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.99999f, $"({x}, {y}, {z}) -> {Rotation.ToEuler(q)}");
        }
        var e = Rotation.ToEuler(Rotation.Euler(48.59f, 45f, 0f));
        Near(new Vector3(48.59f, 45f, 0f), e, 1e-3f);
    }

    [Fact]
    public void ChildPlacementFollowsParentAndPointTransformsInvert()
    {
        var parent = SceneObject.CreateDetached("p");
        parent.Transform.LocalPosition = new Vector3(10, 0, 5);
        parent.Transform.LocalRotation = Rotation.Euler(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = SceneObject.CreateDetached("c");
        child.Transform.SetParent(parent.Transform, keepWorldPlacement: false);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);

        Near(new Vector3(12, 0, 5), child.Transform.Position);            // local +z is world +x, scaled 2
        Near(new Vector3(1, 0, 0), child.Transform.Forward);
        Near(new Vector3(2, 2, 2), child.Transform.LossyScale);

        var p = new Vector3(3, -4, 7);
        Near(p, child.Transform.InverseTransformPoint(child.Transform.TransformPoint(p)), 1e-4f);
        Near(p, parent.Transform.InverseTransformVector(parent.Transform.TransformVector(p)), 1e-4f);
        Near(new Vector3(0, 0, 2), parent.Transform.InverseTransformDirection(new Vector3(2, 0, 0)));

        child.Transform.Position = new Vector3(0, 0, 0);
        Near(new Vector3(0, 0, 0), child.Transform.Position, 1e-4f);
    }

    [Fact]
    public void ReparentingKeepsWorldPlacementOrLocalValuesAsAsked()
    {
        var a = SceneObject.CreateDetached("a");
        a.Transform.LocalPosition = new Vector3(5, 0, 0);
        a.Transform.LocalRotation = Rotation.Euler(0, 45, 0);
        var b = SceneObject.CreateDetached("b");
        b.Transform.LocalPosition = new Vector3(1, 2, 3);
        b.Transform.LocalRotation = Rotation.Euler(10, 20, 30);

        var keep = SceneObject.Instantiate(b);
        var worldRot = keep.Transform.Rotation;
        keep.Transform.SetParent(a.Transform, keepWorldPlacement: true);
        Near(new Vector3(1, 2, 3), keep.Transform.Position, 1e-4f);
        Assert.True(MathF.Abs(Quaternion.Dot(worldRot, keep.Transform.Rotation)) > 0.99999f);

        var local = SceneObject.Instantiate(b);
        local.Transform.SetParent(a.Transform, keepWorldPlacement: false);
        Near(new Vector3(1, 2, 3), local.Transform.LocalPosition);
        Near(a.Transform.TransformPoint(new Vector3(1, 2, 3)), local.Transform.Position);

        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(keep.Transform));
    }

    [Fact]
    public void LookRotationPointsForwardAtTheTarget()
    {
        foreach (var dir in new[] { new Vector3(1, 0, 0), new Vector3(0, -1, 1), new Vector3(0.4677107f, -0.7499956f, 0.4677107f), new Vector3(0, 1, 0) })
            Near(Vector3.Normalize(dir), Rotation.Rotate(Rotation.LookRotation(dir), Rotation.Forward));
    }
}
