/*
 * Checks the rotation conventions, the parent and child arithmetic and the freshness of world
 * values in Transform. The first class compares results with worked numbers within a tolerance.
 * The second changes a small tree in many ways and compares each world value exactly with
 * PlainPlacement, which recomputes it from local values on every call. World values are read
 * before and after each change, so one kept too long shows up as a difference.
 */
using System.Numerics;
using Zorv.Engine;

namespace Platform.Tests.Engine;

public class TransformTests
{
    /// <summary>
    /// Compares by distance, so the tolerance bounds the error of the whole vector and not of each
    /// component.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-5f)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void IsometricCameraAnglesGiveTheTileSpaceForwardVector()
    {
        var camera = SceneObject.CreateDetached("camera");
        camera.Transform.EulerAngles = new Vector3(48.59f, 45f, 0f);
        // With pitch p and yaw w the forward vector is (sin w · cos p, -sin p, cos w · cos p):
        // 0.7071068 × 0.6614428 = 0.46771 for x and z, and -sin 48.59° = -0.75 for y.
        Near(new Vector3(0.4677107f, -0.7499956f, 0.4677107f), camera.Transform.Forward, 2e-6f);

        // The tile-plane correction derived from that forward: f / cos(pitch) with cos taken in single precision.
        float cos = MathF.Cos(48.59f * 0.017453292f);
        Assert.Equal(0.6614428f, cos, 6);
        // Dividing by cos(pitch) leaves a horizontal part of length 1, so x and z become sin 45°
        // and y becomes -tan(pitch).
        Near(new Vector3(0.7071068f, -1.1338784f, 0.7071068f), camera.Transform.Forward / cos, 2e-6f);

        // The same rotation built from its parts: yaw 45 about y applied after pitch 48.59 about x.
        var composed = Rotation.AngleAxis(45f, Rotation.Up) * Rotation.AngleAxis(48.59f, Rotation.Right);
        // In a product the right-hand rotation is applied first, so the pitch stands on the right.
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
        // Includes 90 and 270 about x, where the y and z turns share one axis and many angle
        // triples describe the same rotation.
        float[] angles = [0, 15, 45, 89, 90, 135, 180, 200, 270, 300, 359];
        foreach (var x in angles)
        foreach (var y in angles)
        foreach (var z in new float[] { 0, 30, 100, 250 })
        {
            var q = Rotation.Euler(x, y, z);
            var back = Rotation.Euler(Rotation.ToEuler(q));
            // Compares rotations and not angles, since different angles can give the same turn.
            // The absolute value is needed because q and -q are the same rotation, with a dot
            // product of -1.
            Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.99999f, $"({x}, {y}, {z}) -> {Rotation.ToEuler(q)}");
        }
        // Here pitch lies between -90 and 90 degrees, and the very angles that went in are
        // expected back.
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
        // The looser tolerance leaves room for the rounding of two conversions through rotation
        // and scale.
        Near(p, child.Transform.InverseTransformPoint(child.Transform.TransformPoint(p)), 1e-4f);
        Near(p, parent.Transform.InverseTransformVector(parent.Transform.TransformVector(p)), 1e-4f);
        // Directions ignore scale: the length stays 2 although the parent is scaled by 2, and
        // world +x turns back into local +z.
        Near(new Vector3(0, 0, 2), parent.Transform.InverseTransformDirection(new Vector3(2, 0, 0)));

        // Setting a world position has to be undone through the parent's rotation, scale and
        // offset before it is stored as a local one; reading it back checks that conversion.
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

        // Each case works on its own copy of b, so both start from the same local values, which
        // are also the world values as b has no parent.
        var keep = SceneObject.Instantiate(b);
        var worldRot = keep.Transform.Rotation;
        keep.Transform.SetParent(a.Transform, keepWorldPlacement: true);
        Near(new Vector3(1, 2, 3), keep.Transform.Position, 1e-4f);
        Assert.True(MathF.Abs(Quaternion.Dot(worldRot, keep.Transform.Rotation)) > 0.99999f);

        var local = SceneObject.Instantiate(b);
        local.Transform.SetParent(a.Transform, keepWorldPlacement: false);
        Near(new Vector3(1, 2, 3), local.Transform.LocalPosition);
        Near(a.Transform.TransformPoint(new Vector3(1, 2, 3)), local.Transform.Position);

        // keep is already a child of a, so this would close a loop in the hierarchy, and walks up
        // the parents would never end.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(keep.Transform));
    }

    [Fact]
    public void LookRotationPointsForwardAtTheTarget()
    {
        // Covers inputs that are not of unit length, hence the Normalize, and straight up, where
        // the direction is parallel to the y axis and y cannot help to find the sideways axis.
        foreach (var dir in new[] { new Vector3(1, 0, 0), new Vector3(0, -1, 1), new Vector3(0.4677107f, -0.7499956f, 0.4677107f), new Vector3(0, 1, 0) })
            Near(Vector3.Normalize(dir), Rotation.Rotate(Rotation.LookRotation(dir), Rotation.Forward));
    }
}

/// <summary>World values worked out from the local values alone, walking up the parents on every call.</summary>
internal static class PlainPlacement
{
    /// <summary>
    /// Takes a point in the space of t to world space: scale, then rotate, then offset, and the
    /// same again for each parent. For B in the tree below, (0, 0, 1) in A becomes (0, 0, 2), turns
    /// to (2, 0, 0) and ends at (3, 2, 3).
    /// </summary>
    public static Vector3 Point(Transform t, Vector3 p)
    {
        var q = t.LocalPosition + Vector3.Transform(p * t.LocalScale, t.LocalRotation);
        return t.Parent == null ? q : Point(t.Parent, q);
    }

    /// <summary>
    /// An object's own rotation and scale do not move its origin, so the walk starts at the parent
    /// with the local position.
    /// </summary>
    public static Vector3 Position(Transform t) => t.Parent == null ? t.LocalPosition : Point(t.Parent, t.LocalPosition);

    /// <summary>
    /// Parent on the left, so the local turn is applied first. It normalizes at each level, and as
    /// the tests compare exactly, changing where that happens could change the last bits and fail
    /// them.
    /// </summary>
    public static Quaternion Rotation(Transform t) =>
        t.Parent == null ? t.LocalRotation : Quaternion.Normalize(Rotation(t.Parent) * t.LocalRotation);

    /// <summary>
    /// Multiplies component by component and leaves rotation out, which is why the engine's
    /// counterpart is called lossy. For C below it gives (2, 2, 2) × (1, 3, 1) = (2, 6, 2).
    /// </summary>
    public static Vector3 Scale(Transform t) => t.Parent == null ? t.LocalScale : Scale(t.Parent) * t.LocalScale;
}

/// <summary>
/// Guards against stale world values: whatever changes above a transform, the next read must equal
/// a fresh computation from the local values.
/// </summary>
public class TransformWorldValueTests
{
    private static Vector3 PlainPosition(Transform t) => PlainPlacement.Position(t);
    private static Quaternion PlainRotation(Transform t) => PlainPlacement.Rotation(t);
    private static Vector3 PlainScale(Transform t) => PlainPlacement.Scale(t);

    /// <summary>
    /// A chain in which A holds B and B holds C, with D as a separate root to move branches under.
    /// The rotations differ by level and B is scaled unevenly, so a wrong order of steps changes
    /// the numbers.
    /// </summary>
    private sealed class Tree
    {
        public readonly Transform A, B, C, D;

        public Tree()
        {
            A = SceneObject.CreateDetached("a").Transform;
            B = SceneObject.CreateDetached("b").Transform;
            C = SceneObject.CreateDetached("c").Transform;
            D = SceneObject.CreateDetached("d").Transform;
            A.LocalPosition = new Vector3(1, 2, 3);
            A.LocalRotation = Rotation.Euler(0, 90, 0);
            A.LocalScale = new Vector3(2, 2, 2);
            B.SetParent(A, keepWorldPlacement: false);
            B.LocalPosition = new Vector3(0, 0, 1);
            B.LocalRotation = Rotation.Euler(30, 0, 0);
            B.LocalScale = new Vector3(1, 3, 1);
            C.SetParent(B, keepWorldPlacement: false);
            C.LocalPosition = new Vector3(0.5f, -1, 2);
            C.LocalRotation = Rotation.Euler(0, 0, 45);
            D.LocalPosition = new Vector3(-4, 0, 0);
        }

        public IEnumerable<Transform> All => [A, B, C, D];
    }

    /// <summary>
    /// Compares with exact equality, so the engine must do the same float operations in the same
    /// order as PlainPlacement. It also reads all world values of the tree, which is what would
    /// make a kept value visible after the next change.
    /// </summary>
    private static void SameAsPlain(Tree tree, string step)
    {
        foreach (var t in tree.All)
        {
            Assert.True(PlainPosition(t) == t.Position, $"{step}: position of {t.SceneObject.Name} {t.Position}, plain {PlainPosition(t)}");
            Assert.True(PlainRotation(t) == t.Rotation, $"{step}: rotation of {t.SceneObject.Name} {t.Rotation}, plain {PlainRotation(t)}");
            Assert.True(PlainScale(t) == t.LossyScale, $"{step}: scale of {t.SceneObject.Name} {t.LossyScale}, plain {PlainScale(t)}");
        }
    }

    /// <summary>
    /// Each name picks the switch case with the same text. The switch has no default, so a new name
    /// needs its own case or the tree stays as it was.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "parent moved", "grandparent moved", "grandparent rotated", "grandparent scaled", "parent world position",
        "parent world rotation", "parent euler angles", "grandparent local euler angles", "parent translated",
        "parent placed and turned", "parent looks at", "parent to the roots keeping placement", "parent under another keeping locals",
        "child under the grandparent keeping placement", "grandparent under another", "parent destroyed",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void WorldValuesReadAfterAChangeAboveMatchThePlainComputation(string change)
    {
        var t = new TestEngine();
        var tree = new Tree();
        SameAsPlain(tree, "before");   // every world value read once, before the change
        switch (change)
        {
            case "parent moved": tree.B.LocalPosition = new Vector3(3, 0, -1); break;
            case "grandparent moved": tree.A.LocalPosition = new Vector3(-7, 1, 0); break;
            case "grandparent rotated": tree.A.LocalRotation = Rotation.Euler(10, 20, 30); break;
            case "grandparent scaled": tree.A.LocalScale = new Vector3(0.5f, 4, 1); break;
            case "parent world position": tree.B.Position = new Vector3(9, 9, 9); break;
            case "parent world rotation": tree.B.Rotation = Rotation.Euler(0, 0, 60); break;
            case "parent euler angles": tree.B.EulerAngles = new Vector3(5, 15, 25); break;
            case "grandparent local euler angles": tree.A.LocalEulerAngles = new Vector3(0, 180, 0); break;
            case "parent translated": tree.B.Translate(new Vector3(0, 1, 0)); break;
            case "parent placed and turned": tree.B.SetPositionAndRotation(new Vector3(1, 1, 1), Rotation.Euler(90, 0, 0)); break;
            case "parent looks at": tree.B.LookAt(new Vector3(10, 0, 10)); break;
            case "parent to the roots keeping placement": tree.B.SetParent(null); break;
            case "parent under another keeping locals": tree.B.SetParent(tree.D, keepWorldPlacement: false); break;
            case "child under the grandparent keeping placement": tree.C.SetParent(tree.A); break;
            case "grandparent under another": tree.A.SetParent(tree.D, keepWorldPlacement: false); break;
            // C leaves B first and becomes a root with its old local values. B stays in the tree's
            // list, so its world values are still read and compared after its destruction.
            case "parent destroyed": tree.C.SetParent(null, keepWorldPlacement: false); EngineObject.DestroyNow(tree.B.SceneObject); break;
        }
        SameAsPlain(tree, change);
        // and once more after a change of the top: a value read in between must not be kept past it
        tree.A.LocalPosition += new Vector3(0, 0, 1);
        // D is turned too, because in some cases A or B now hangs below it and must follow.
        tree.D.LocalRotation = Rotation.Euler(0, 45, 0);
        SameAsPlain(tree, change + ", then the tops");
        t.Engine.Shutdown();
    }

    /// <summary>
    /// Follows one child through a move, a scale and a turn of its parent: (0, 0, 1) becomes (10,
    /// 0, 1), then (10, 0, 3), then (13, 0, 0). The checks are exact until the turn, whose sine and
    /// cosine are rounded, and use a tolerance after it.
    /// </summary>
    [Fact]
    public void AChildReadBeforeAndAfterItsParentMovesFollowsIt()
    {
        var parent = SceneObject.CreateDetached("p").Transform;
        var child = SceneObject.CreateDetached("c").Transform;
        child.SetParent(parent, keepWorldPlacement: false);
        child.LocalPosition = new Vector3(0, 0, 1);
        Assert.Equal(new Vector3(0, 0, 1), child.Position);
        parent.LocalPosition = new Vector3(10, 0, 0);
        Assert.Equal(new Vector3(10, 0, 1), child.Position);
        parent.LocalScale = new Vector3(3, 3, 3);
        Assert.Equal(new Vector3(10, 0, 3), child.Position);
        Assert.Equal(new Vector3(3, 3, 3), child.LossyScale);
        // a quarter turn about y takes local +z to world +x
        parent.LocalRotation = Rotation.Euler(0, 90, 0);
        Assert.True(Vector3.Distance(new Vector3(13, 0, 0), child.Position) < 1e-5f, $"got {child.Position}");
        Assert.True(Vector3.Distance(new Vector3(1, 0, 0), child.Forward) < 1e-6f, $"got {child.Forward}");

        // a copy of the parent carries a child placed the same, and moves on its own
        var copy = EngineObject.Instantiate(parent.SceneObject).Transform;
        Assert.Equal(child.Position, copy.GetChild(0).Position);
        copy.LocalPosition = new Vector3(-10, 0, 0);
        // The copied child keeps its offset of 3 along x, so it lands at -10 + 3 = -7, and the
        // next check shows the first child has not moved with it.
        Assert.True(Vector3.Distance(new Vector3(-7, 0, 0), copy.GetChild(0).Position) < 1e-5f, $"got {copy.GetChild(0).Position}");
        Assert.True(Vector3.Distance(new Vector3(13, 0, 0), child.Position) < 1e-5f, $"got {child.Position}");
    }
}
