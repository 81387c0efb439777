/*
 * Tests two components that move objects over time: CameraFollowTarget, which keeps an attached
 * camera on its object and reports the camera position to listeners, and SimpleMove, which moves
 * an object along a height curve. The test class itself holds the engine and the manual clock, and
 * each test advances both through Frame. Reports depend on both elapsed time and distance moved,
 * so those tests count them over many short frames.
 */
using System.Numerics;
using Scene;
using Zorv.Engine;
using Zorv.Script;

namespace Client.Tests.Presentation;

// The follow listeners are static: these tests run one after another in this class and reset them.
public sealed class CameraFollowAndSimpleMoveTests : IDisposable
{
    private readonly ManualClock m_clock = new();
    private readonly Zorv.Engine.Engine m_engine;

    public CameraFollowAndSimpleMoveTests()
    {
        // Cleared before and after each test: a listener left in the static field would otherwise
        // be called by the next test's camera and keep its captured lists alive.
        CameraFollowTarget.OnCameraPositionChangedEventHandler = null;
        m_engine = new Zorv.Engine.Engine(new EngineSettings { Clock = m_clock });
    }

    public void Dispose()
    {
        CameraFollowTarget.OnCameraPositionChangedEventHandler = null;
        m_engine.Shutdown();
    }

    private void Frame(double seconds)
    {
        m_clock.Advance(seconds);
        m_engine.RunFrame();
    }

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    private static Zorv.Engine.Camera NewCamera(Vector3 position)
    {
        var obj = new SceneObject("Camera");
        obj.Transform.Rotation = TileMapSettings.TileBaseRotate;
        obj.Transform.Position = position;
        return obj.AddComponent<Zorv.Engine.Camera>();
    }

    [Fact]
    public void AttachedCameraKeepsItsHeightOnItsViewLineThroughTheObject()
    {
        var camera = NewCamera(new Vector3(50, 30, 50));
        var target = new SceneObject("Hero");
        target.Transform.Position = new Vector3(5, 2, -3);
        var follow = target.AddComponent<CameraFollowTarget>();
        // Attaching null is accepted and leaves the camera in the scene where it is.
        follow.AttachCamera(null);
        Assert.Equal(new Vector3(50, 30, 50), camera.Transform.Position);
        follow.AttachCamera(camera);
        var c = camera.Transform.Position;
        Assert.True(Math.Abs(c.Y - 30f) < 1e-3f);
        var f = camera.Transform.Forward;
        // Goes from the camera along its view direction down to the object's height of 2, not to
        // the ground: with the camera at 30 that is a drop of 28.
        var onLine = c + f * ((c.Y - 2f) / -f.Y);
        Near(target.Transform.Position, onLine);

        target.Transform.Position += new Vector3(10, 0, 4);
        Frame(0.1);
        // The camera takes over the object's movement one to one within a single frame, without
        // any smoothing.
        Near(c + new Vector3(10, 0, 4), camera.Transform.Position);
    }

    [Fact]
    public void ListenersHearTheCameraAtMostOnceASecondAndOnlyWhenItMovedMoreThanOneUnit()
    {
        var camera = NewCamera(new Vector3(0, 30, 0));
        var target = new SceneObject("Hero");
        var follow = target.AddComponent<CameraFollowTarget>();
        follow.AttachCamera(camera);
        var heard = new List<(float X, float Z)>();
        var order = new List<int>();
        CameraFollowTarget.RegisterHandler((x, z) => { heard.Add((x, z)); order.Add(1); });
        CameraFollowTarget.RegisterHandler((x, z) => order.Add(2));

        // Game time passes 1 s only after more than 1 s: nothing yet.
        for (int i = 0; i < 10; i++) Frame(0.1);
        Assert.Empty(heard);
        Frame(0.05);
        Assert.Single(heard);
        Assert.Equal(new[] { 1, 2 }, order);
        var first = camera.Transform.Position;
        // Listeners get the camera's own X and Z, not the object's position and not the ground
        // point.
        Assert.Equal((first.X, first.Z), heard[0]);

        // Moving every frame is reported at most once per second.
        for (int i = 0; i < 25; i++)
        {
            target.Transform.Position += new Vector3(0.5f, 0, 0);
            Frame(0.1);
        }
        // The camera passes one unit every few frames, so here it is the time limit that holds
        // reports back: 2.5 s allow two more.
        Assert.Equal(3, heard.Count);
        for (int i = 0; i < 15; i++) Frame(0.1);
        // The object now stands still, but it had moved since the third report. One more report
        // follows with the final position, and then there is silence.
        Assert.Equal(4, heard.Count);

        // Within one unit of the last report: silence, however long.
        var reported = camera.Transform.Position;
        Assert.Equal((reported.X, reported.Z), heard[^1]);
        // The straight distance is about 0.85, below one unit, although the two shifts add up to
        // 1.2.
        target.Transform.Position += new Vector3(0.6f, 0, 0.6f);
        for (int i = 0; i < 30; i++) Frame(0.1);
        Assert.Equal(4, heard.Count);
    }

    [Fact]
    public void WithoutListenersTheLastReportedPositionStaysPut()
    {
        var camera = NewCamera(new Vector3(0, 30, 0));
        var target = new SceneObject("Hero");
        target.AddComponent<CameraFollowTarget>().AttachCamera(camera);
        // No listener while the camera sits far from the origin: nothing is noted.
        for (int i = 0; i < 15; i++) Frame(0.1);
        var heard = new List<(float X, float Z)>();
        CameraFollowTarget.RegisterHandler((x, z) => heard.Add((x, z)));
        for (int i = 0; i < 15; i++) Frame(0.1);
        // Had the position been noted while nobody listened, the camera would not have moved since
        // and this listener would hear nothing.
        Assert.Single(heard);
    }

    [Fact]
    public void SimpleMoveWithAFlatCurveEndsAtTheTargetOnTheStartHeight()
    {
        var obj = new SceneObject("Mover");
        obj.Transform.Position = new Vector3(0, 3, 0);
        var move = obj.AddComponent<SimpleMove>();
        move.heightCurve = Curve.Constant(0, 1, 0);
        int calls = 0;
        Time.TimeScale = 0.5f;
        move.MoveTo(new Vector3(10, 99, -10), 1f, () => calls++);
        // The caller's height steers only the first step: still at the start.
        Near(new Vector3(0, 3, 0), obj.Transform.Position);
        Frame(0.5);
        // Half of the 1 s move is done after 0.5 s although TimeScale is 0.5, so real time drives
        // it. The height stays at 3, and the 99 passed in has no effect on the end point.
        Near(new Vector3(5, 3, -5), obj.Transform.Position);
        Assert.Equal(0, calls);
        Frame(0.5);
        Near(new Vector3(10, 3, -10), obj.Transform.Position);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void SimpleMoveFollowsTheHeightCurveOneStepBehind()
    {
        var obj = new SceneObject("Mover");
        obj.Transform.Position = new Vector3(0, 1, 0);
        var move = obj.AddComponent<SimpleMove>();
        // The curve rises by 2 per second. Since each step uses the height of the step before, its
        // end value 4 is never reached: the move ends at height 3 and not 5.
        move.heightCurve = Curve.Linear(0, 0, 2, 4);
        int first = 0, second = 0;
        move.MoveTo(new Vector3(8, 0, 0), 2f, () => first++);
        Frame(1);
        // Blend towards height 1 + curve(0) = 1.
        Near(new Vector3(4, 1, 0), obj.Transform.Position);
        Frame(1);
        // The last step heads for 1 + curve(1) = 3.
        Near(new Vector3(8, 3, 0), obj.Transform.Position);
        Assert.Equal(1, first);

        move.MoveTo(new Vector3(0, 0, 0), 1f, () => first++);
        Frame(0.5);
        // A time of 0 finishes inside the call, so the first step is also the last and the
        // caller's height 0 is used as it stands. The move it replaces ends without its callback,
        // which is why first stays at 1.
        move.MoveTo(new Vector3(0, 0, 8), 0f, () => second++);
        Assert.Equal(1, first);
        Assert.Equal(1, second);
        Near(new Vector3(0, 0, 8), obj.Transform.Position);
    }
}
