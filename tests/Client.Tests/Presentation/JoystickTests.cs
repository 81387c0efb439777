/*
 * Exercises the on-screen joystick and a draggable handle through simulated pointer input. Stick
 * assembles a joystick from nested images and returns it with a log of its begin, walk, run and
 * end events. MoveTo places the pointer and runs short frames of 0.01 s, so the number of frames
 * decides how long the thumb is held and whether running locks. The tests then compare thumb
 * positions, state flags and the logged events.
 */
using System.Numerics;
using Zorv.Engine;
using Zorv.UI;

namespace Client.Tests.Presentation;

public sealed class JoystickTests : IDisposable
{
    private readonly UIPointerWorld m_world = new();

    public void Dispose() => m_world.Dispose();

    /// <summary>
    /// The pivot is centred so that the object's position is the middle of the image and offsets
    /// from it can be compared with the radii directly.
    /// </summary>
    private static SceneObject Image(string name, Transform parent, float size)
    {
        var go = new SceneObject(name);
        go.Transform.SetParent(parent, false);
        var rect = go.AddComponent<LayoutRect>();
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = new Vector2(size, size);
        go.AddComponent<UIImage>();
        return go;
    }

    /// <summary>A stick centred at (500, 500): walk area 200 wide (walk radius 100, run radius 200), lock after 0.5 s.</summary>
    private (Joystick Stick, List<string> Log) Stick()
    {
        var root = Image("Joystick", m_world.Canvas.Transform, 200);
        root.Transform.Position = new Vector3(500, 500, 0);
        var walk = Image("Walk", root.Transform, 200);
        var thumb = Image("Thumb", root.Transform, 40);
        var progress = Image("Progress", root.Transform, 20);
        var stick = root.AddComponent<Joystick>();
        stick.walkImage = walk.GetComponent<UIImage>();
        stick.thumbImage = thumb.GetComponent<UIImage>();
        stick.progressImage = progress.GetComponent<UIImage>();
        stick.parentTransform = root.GetComponent<LayoutRect>();
        stick.walkRadiusBase = 0.5f;
        stick.runRadiusBase = 1f;
        stick.lockTime = 0.5f;
        var log = new List<string>();
        stick.onBeginMove.AddListener(() => log.Add("begin"));
        stick.onWalk.AddListener(d => log.Add($"walk {d.X:0.##},{d.Y:0.##}"));
        stick.onRun.AddListener(d => log.Add($"run {d.X:0.##},{d.Y:0.##}"));
        stick.onEndMove.AddListener(() => log.Add("end"));
        // One frame runs with the fields and listeners in place and before any input. An idle
        // stick logs nothing in it, which is why the first test finds "begin" at index 0.
        m_world.Frame();
        return (stick, log);
    }

    /// <summary>
    /// The default of three frames lasts 0.03 s, far below the lock time of 0.5 s.
    /// </summary>
    private void MoveTo(float x, float y, int frames = 3)
    {
        m_world.Input.MoveTo(x, y);
        for (int i = 0; i < frames; i++) m_world.Frame(0.01);
    }

    [Fact]
    public void The_stick_walks_clamps_to_the_walk_radius_and_reports_quantised_directions()
    {
        var (stick, log) = Stick();
        Assert.Equal((100f, 200f), (stick.m_WalkRadius, stick.m_RunRadius));
        m_world.Press(500, 500);
        // 12 pixels are 0.12 of the walk radius of 100, so the move has begun but its direction is
        // still zero.
        MoveTo(512, 500);                                   // past the drag threshold, still under one grid step
        Assert.Equal("begin", log[0]);
        Assert.Equal("walk 0,0", log[^1]);
        MoveTo(800, 500);                                   // far right: held at the walk radius
        // The pointer is 300 away. To the right the limit remains the walk radius, unlike the
        // upward drag in the next test, which reaches 200.
        Assert.Equal(new Vector3(100, 0, 0), stick.thumbImage!.Transform.LocalPosition);
        Assert.Equal("walk 1,0", log[^1]);
        MoveTo(540, 540);                                   // a diagonal at 0.57 of the radius: grid step 0.45 per axis
        // The offset is (40, 40), or 0.4 of the radius on both axes. Both land on the same grid
        // step and the result is scaled to length one, so each component is the square root of
        // 0.5.
        Assert.True(Vector2.Distance(new Vector2(MathF.Sqrt(0.5f), MathF.Sqrt(0.5f)), stick.m_DrageOffset) < 1e-6f);
        log.Clear();
        m_world.Release();
        Assert.Equal("end", log[^1]);
        Assert.Equal(Vector3.Zero, stick.thumbImage.Transform.LocalPosition);
        Assert.False(stick.m_IsDrag);
        int count = log.Count;
        m_world.Frame(0.01);
        Assert.Equal(count, log.Count);                     // nothing after the end
    }

    /// <summary>
    /// The lock needs the thumb held outside the walk area for lockTime. A release after that keeps
    /// the stick running without an "end", and the next tap clears both flags.
    /// </summary>
    [Fact]
    public void Holding_the_thumb_up_past_the_walk_area_locks_running_until_a_tap()
    {
        var (stick, log) = Stick();
        m_world.Press(500, 500);
        MoveTo(500, 800, frames: 2);
        MoveTo(500, 801, frames: 2);                        // the run sector opens the run radius
        // The pointer is 301 away, and the thumb is held at the run radius of 200.
        Assert.Equal(new Vector3(0, 200, 0), stick.thumbImage!.Transform.LocalPosition);
        MoveTo(500, 801, frames: 60);                       // 0.6 s outside the walk area
        Assert.Equal(1f, stick.progressImage!.fillAmount);
        Assert.Equal("run 0,1", log[^1]);
        m_world.Release();
        Assert.True(stick.m_Lock);
        Assert.DoesNotContain("end", log);
        MoveTo(500, 800, frames: 5);
        Assert.Equal("run 0,1", log[^1]);                   // still running after the release
        m_world.Click(500, 500);                            // a tap ends it
        Assert.Equal("end", log[^1]);
        Assert.False(stick.m_Lock);
        Assert.False(stick.m_IsDrag);

        // Released early: a normal end.
        log.Clear();
        m_world.Press(500, 500);
        MoveTo(500, 800, frames: 2);
        // Together with the line above this is 22 frames, or 0.22 s, which is short of the 0.5 s
        // needed.
        MoveTo(500, 801, frames: 20);
        m_world.Release();
        Assert.False(stick.m_Lock);
        Assert.Equal("end", log[^1]);
    }

    /// <summary>
    /// Code can move the stick without a pointer. SimulateDragEnd alone does not stop the movement;
    /// the walk events go on until ForceEnd, which logs "end" and returns the thumb to the centre.
    /// </summary>
    [Fact]
    public void Simulated_drags_and_forced_ends()
    {
        var (stick, log) = Stick();
        stick.SimulateDragBegin();
        stick.SimulateDrag(1, 0, 10);                       // 1 x 10 x speed 5 = 50 to the right
        Assert.Equal(new Vector3(50, 0, 0), stick.thumbImage!.Transform.LocalPosition);
        stick.SimulateDragEnd();                            // no lock: goes on
        m_world.Frame(0.01);
        Assert.Equal("walk 1,0", log[^1]);
        stick.ForceEnd();
        Assert.Equal("end", log[^1]);
        Assert.Equal(Vector3.Zero, stick.thumbImage.Transform.LocalPosition);
    }

    /// <summary>
    /// The handle follows the pointer that pressed it, held within 500 units on this 1000 wide
    /// screen, although the pointer goes 1300 to the right. Release returns it to its parent's
    /// centre, resets the pointer id to -1 and reports the end once.
    /// </summary>
    [Fact]
    public void The_drag_handle_stays_within_its_radius_follows_its_own_finger_and_springs_back()
    {
        m_world.Input.ScreenWidth = 1000;
        var parent = Image("Pad", m_world.Canvas.Transform, 100);
        parent.Transform.Position = new Vector3(200, 200, 0);
        var handle = Image("Handle", parent.Transform, 50);
        var drag = handle.AddComponent<DragOnScreen>();
        var deltas = new List<Vector2>();
        drag.onDrag.AddListener(deltas.Add);
        int ended = 0;
        drag.onEndDrag.AddListener(() => ended++);
        m_world.Press(200, 200);
        MoveTo(1500, 200);
        Assert.Equal(new Vector3(500, 0, 0), handle.Transform.LocalPosition);
        Assert.NotEmpty(deltas);
        Assert.All(deltas, d => Assert.True(d.X > 0 && d.Y == 0));
        // The event is handed to OnDrag directly, with an id other than the pressing pointer's.
        // Its position is straight above the pad, so following it would visibly change the
        // handle's place.
        var other = new PointerEventData(m_world.Events) { pointerId = 3, position = new Vector2(200, 600) };
        drag.OnDrag(other);                                 // another finger: ignored
        Assert.Equal(new Vector3(500, 0, 0), handle.Transform.LocalPosition);
        m_world.Release();
        Assert.Equal(Vector3.Zero, handle.Transform.LocalPosition);
        Assert.Equal(-1, drag.m_PointerID);
        Assert.Equal(1, ended);
    }
}
