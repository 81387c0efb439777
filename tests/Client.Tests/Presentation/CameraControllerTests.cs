/*
 * Tests how CameraController places, glides and shakes a tilted map camera. Each test builds a Rig
 * with its own engine, clock and camera, gives a command, then steps the time and compares
 * positions. Positions passed to the controller are ground points under the view axis, not the
 * camera's own coordinates, while shake checks compare the camera transform with its position at
 * rest. The shake curves set in the Rig are the basis of the expected displacements.
 */
using System.Numerics;
using Controller;
using Scene;
using Zorv.Engine;

namespace Client.Tests.Presentation;

public sealed class CameraControllerTests
{
    private sealed class Rig : IDisposable
    {
        public ManualClock Clock { get; } = new();
        public Zorv.Engine.Engine Engine { get; }
        public SceneObject CameraObject { get; }
        public CameraController Controller { get; }

        public Rig()
        {
            Engine = new Zorv.Engine.Engine(new EngineSettings { Clock = Clock });
            CameraObject = new SceneObject("MapCamera");
            // The tilt has to be set before any placement, because the offset between the camera
            // and its ground point follows from it.
            CameraObject.Transform.Rotation = TileMapSettings.TileBaseRotate;
            CameraObject.Transform.Position = new Vector3(3, 20, -7);
            CameraObject.AddComponent<Zorv.Engine.Camera>();
            Controller = CameraObject.AddComponent<CameraController>();
            // The two curves differ in sign and slope, so swapped axes would be noticed. Neither
            // returns to 0 at its end, so a shake that finishes must remove its displacement
            // itself.
            Controller.m_ShakeCurveX = Curve.Linear(0, 0, 1, 1);
            Controller.m_ShakeCurveZ = Curve.Linear(0, 0, 1, -2);
        }

        public void Frame(double seconds)
        {
            Clock.Advance(seconds);
            Engine.RunFrame();
        }

        public Vector3 Position => CameraObject.Transform.Position;

        public void Dispose() => Engine.Shutdown();
    }

    private static void Near(float expected, float actual) => Assert.True(Math.Abs(expected - actual) < 1e-3f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Follows the view axis down to height 0. The distance along it is height / -f.Y, for example
    /// 20 / 0.8 = 25 when f.Y is -0.8. The camera must look downwards, and the result holds the
    /// world Z in its Y.
    /// </summary>
    private static Vector2 GroundUnderViewAxis(Transform t)
    {
        var f = t.Forward;
        var hit = t.Position + f * (t.Position.Y / -f.Y);
        return new Vector2(hit.X, hit.Z);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(12.5f, -40f)]
    [InlineData(-300f, 7.25f)]
    public void SetPositionPutsTheViewAxisOnTheGroundPointAndGetPositionReadsItBack(float x, float z)
    {
        using var rig = new Rig();
        rig.Controller.SetPosition(x, z);
        // SetPosition shifts the camera only sideways; its height of 20 stays.
        Near(20f, rig.Position.Y);
        var centre = GroundUnderViewAxis(rig.CameraObject.Transform);
        Near(x, centre.X);
        Near(z, centre.Y);
        var back = rig.Controller.GetPosition();
        Near(x, back.X);
        Near(z, back.Y);
    }

    [Fact]
    public void GlideBlendsOnRealTimeAndCallsBackOnceAtTheEnd()
    {
        using var rig = new Rig();
        rig.Controller.SetPosition(0, 0);
        int calls = 0;
        Time.TimeScale = 0.25f;
        rig.Controller.MoveTo(10, -20, 2f, () => calls++);
        // Real time, not scaled time, drives the glide.
        rig.Frame(0.5);
        // 0.5 s of a 2 s glide is a quarter of the way: 2.5 of 10 and -5 of -20. On scaled time it
        // would be 0.125 s and X only 0.625.
        Near(2.5f, rig.Controller.GetPosition().X);
        Near(-5f, rig.Controller.GetPosition().Y);
        rig.Frame(1.0);
        Near(7.5f, rig.Controller.GetPosition().X);
        Assert.Equal(0, calls);
        // This frame ends at 2.25 s, past the duration; the position must stop at the target and
        // not run on to 11.25.
        rig.Frame(0.75);
        Near(10f, rig.Controller.GetPosition().X);
        Near(-20f, rig.Controller.GetPosition().Y);
        Assert.Equal(1, calls);
        rig.Frame(1.0);
        Assert.Equal(1, calls);
    }

    [Theory]
    [InlineData(0f, 10f, -4f)]
    [InlineData(-1f, 1f, 2f)]
    public void GlideWithoutTimeEndsInItsFirstStep(float fTime, float expectedX, float expectedZ)
    {
        using var rig = new Rig();
        rig.Controller.SetPosition(1, 2);
        int calls = 0;
        // The first step runs inside MoveTo, so the callback has already come before any frame.
        // The later frame checks that it does not come again.
        rig.Controller.MoveTo(10, -4, fTime, () => calls++);
        // Time 0 jumps to the target; a negative time keeps the start.
        Assert.Equal(1, calls);
        Near(expectedX, rig.Controller.GetPosition().X);
        Near(expectedZ, rig.Controller.GetPosition().Y);
        rig.Frame(0.1);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void ANewGlideReplacesTheRunningOneWithoutItsCallback()
    {
        using var rig = new Rig();
        rig.Controller.SetPosition(0, 0);
        int first = 0, second = 0;
        rig.Controller.MoveTo(10, 0, 1f, () => first++);
        rig.Frame(0.5);
        // The new glide starts from where the old one has got to, (5, 0), not from the old start
        // or target.
        rig.Controller.MoveTo(0, 10, 1f, () => second++);
        rig.Frame(0.5);
        // Halfway from (5, 0) to (0, 10).
        Near(2.5f, rig.Controller.GetPosition().X);
        Near(5f, rig.Controller.GetPosition().Y);
        rig.Frame(0.6);
        rig.Frame(0.6);
        Assert.Equal(0, first);
        Assert.Equal(1, second);
        // No callback is fine.
        rig.Controller.MoveTo(0, 0, 1f, null);
        rig.Frame(2);
        Near(0f, rig.Controller.GetPosition().Y);
    }

    [Fact]
    public void GlideEndsWhenTheCameraObjectIsDeactivated()
    {
        using var rig = new Rig();
        rig.Controller.SetPosition(0, 0);
        int calls = 0;
        rig.Controller.MoveTo(10, 0, 1f, () => calls++);
        rig.Frame(0.5);
        // Deactivating the object ends the glide for good: after reactivation the camera stays at
        // the halfway point and the callback never comes.
        rig.CameraObject.SetActive(false);
        rig.Frame(1);
        rig.CameraObject.SetActive(true);
        rig.Frame(1);
        Assert.Equal(0, calls);
        Near(5f, rig.Controller.GetPosition().X);
    }

    [Fact]
    public void ShakeDisplacesAlongTheCurvesAndRemovesItsDisplacementAtTheEnd()
    {
        using var rig = new Rig();
        rig.Controller.SetPosition(4, 4);
        var rest = rig.Position;
        rig.Controller.Shake(2f, 1f);
        Assert.True(rig.Controller.IsShaking);
        Near(rest.X, rig.Position.X);
        rig.Frame(0.5);
        // The displacement is strength times curve value. At 0.5 s the curves give 0.5 and -1, so
        // a strength of 2 moves X by 1 and Z by -2.
        Near(rest.X + 1f, rig.Position.X);
        Near(rest.Z - 2f, rig.Position.Z);
        Near(rest.Y, rig.Position.Y);
        // GetPosition includes the shake.
        Near(5f, rig.Controller.GetPosition().X);
        rig.Frame(0.25);
        Near(rest.X + 1.5f, rig.Position.X);
        rig.Frame(0.25);
        // The shake is over as soon as the elapsed time equals the duration; X drops from its
        // displacement straight back to rest.
        Assert.False(rig.Controller.IsShaking);
        Near(rest.X, rig.Position.X);
        Near(rest.Z, rig.Position.Z);
    }

    [Fact]
    public void ShakeAddsToAGlideInsteadOfFightingIt()
    {
        using var rig = new Rig();
        rig.Controller.SetPosition(0, 0);
        var rest = rig.Position;
        rig.Controller.Shake(1f, 10f);
        rig.Frame(0.5);
        // Someone else moves the camera meanwhile; the shake only changes its own share.
        rig.CameraObject.Transform.Position += new Vector3(100, 0, 0);
        rig.Frame(0.5);
        // The curve is read at elapsed seconds, not at a fraction of the duration: after 1 s of 10
        // it gives 1, where a fraction would give 0.1. The 100 units added from outside stay, also
        // after ResetShake.
        Near(rest.X + 100f + 1f, rig.Position.X);
        rig.Controller.ResetShake();
        Near(rest.X + 100f, rig.Position.X);
        Assert.False(rig.Controller.IsShaking);
    }

    [Fact]
    public void AWeakerShakeNeverCutsAStrongerOneShort()
    {
        using var rig = new Rig();
        rig.Controller.SetPosition(0, 0);
        var rest = rig.Position;
        rig.Controller.Shake(2f, 1f);
        rig.Frame(0.5);
        rig.Controller.Shake(1f, 5f);
        rig.Frame(0.25);
        // At 0.75 s the strong shake gives 2 x 0.75 = 1.5. Had the weaker one taken over, it would
        // be 0.25 s in and X only 0.25 from rest.
        Near(rest.X + 1.5f, rig.Position.X);
        // An equal one restarts: displacement removed, curve from 0 again.
        rig.Controller.Shake(2f, 1f);
        Near(rest.X, rig.Position.X);
        rig.Frame(0.5);
        Near(rest.X + 1f, rig.Position.X);
        // 1.1 s after the restart the strong shake has ended, which clears the way for the weaker
        // one.
        rig.Frame(0.6);
        Assert.False(rig.Controller.IsShaking);
        // Once the stronger one is over the weaker is accepted.
        rig.Controller.Shake(1f, 1f);
        rig.Frame(0.5);
        Near(rest.X + 0.5f, rig.Position.X);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-2f)]
    public void ShakeWithoutTimeEndsInItsFirstStep(float lastTime)
    {
        using var rig = new Rig();
        rig.Controller.SetPosition(3, 3);
        var rest = rig.Position;
        rig.Controller.Shake(5f, lastTime);
        Assert.False(rig.Controller.IsShaking);
        rig.Frame(0.5);
        // The comparison is exact, without the tolerance of Near: a shake without time must leave
        // no rounding residue in the position.
        Assert.Equal(rest, rig.Position);
    }
}
