/*
 * Pins down the order in which behaviours receive their callbacks, by having them append to a log
 * that is compared with an exact sequence. Scene loading, activation, destruction, late-added
 * components and changes made in the middle of a pass each get a test. Time moves only when a test
 * asks for it, through Frame or the clock, so the number of fixed steps is predictable. Some logs
 * are static and shared, so tests replace or clear them before measuring.
 */
using Xunit.Abstractions;
using Zorv.Engine;

namespace Platform.Tests.Engine;

public class LifecycleTests(ITestOutputHelper output)
{
    /// <summary>
    /// B is a child of A while C is a second root, so the expected order A, B, C is parent first,
    /// then its children, then the next root.
    /// </summary>
    private const string ThreeObjects = """
    { "name": "three",
      "objects": [
        { "name": "A", "components": [ { "type": "Tests.TraceBehaviour", "values": { "label": "A" } } ],
          "children": [ { "name": "B", "components": [ { "type": "Tests.TraceBehaviour", "values": { "label": "B" } } ] } ] },
        { "name": "C", "components": [ { "type": "Tests.TraceBehaviour", "values": { "label": "C" } } ] } ] }
    """;

    [Fact]
    public void SceneLoadRunsEveryCreationCallbackBeforeAnyStartThenFixedUpdateLateInOrder()
    {
        // The scene names its components by type string, so the type is registered before the
        // scene is loaded.
        TraceBehaviour.EnsureRegistered();
        var log = TraceBehaviour.Log = new List<string>();
        var t = new TestEngine(fixedStep: 0.02f);
        var request = t.Engine.Scenes.LoadSceneAsync(SceneData.Parse(ThreeObjects, "three"), "three");
        Assert.Empty(log); // nothing happens before the frame that activates the scene

        // Two steps use 0.04 and leave 0.01 over; the next frame adds 0.02, which makes 0.03 and
        // pays for one more step.
        t.Frame(0.05);   // 2 fixed steps of 0.02 in a 0.05 frame
        Assert.True(request.Succeeded);
        // The log is never cleared in this test; these counts mark where one frame's entries end
        // and the next begin.
        int firstFrameEnd = log.Count;
        t.Frame(0.02);   // 1 fixed step
        var frame2 = log.Skip(firstFrameEnd).ToList();
        t.Frame(0.005);  // no fixed step (0.075 so far; the 4th step is due at 0.08)
        var frame3 = log.Skip(firstFrameEnd + frame2.Count).ToList();

        output.WriteLine("frame 1: " + string.Join(", ", log.Take(firstFrameEnd)));
        output.WriteLine("frame 2: " + string.Join(", ", frame2));
        output.WriteLine("frame 3: " + string.Join(", ", frame3));

        string[] all = ["A", "B", "C"];
        var frame1 = log.Take(firstFrameEnd).ToList();
        var expected1 = new List<string>();
        // Awake and OnEnable come as a pair for each object, so B's Awake follows A's OnEnable,
        // but no Start may come before C has finished its pair.
        foreach (var o in all) expected1.AddRange([o + ".Awake", o + ".OnEnable"]);
        foreach (var o in all) expected1.Add(o + ".Start");
        for (int step = 0; step < 2; step++) foreach (var o in all) expected1.Add(o + ".FixedUpdate");
        foreach (var o in all) expected1.Add(o + ".Update");
        foreach (var o in all) expected1.Add(o + ".LateUpdate");
        Assert.Equal(expected1, frame1);

        var expected2 = all.Select(o => o + ".FixedUpdate").Concat(all.Select(o => o + ".Update")).Concat(all.Select(o => o + ".LateUpdate"));
        Assert.Equal(expected2, frame2);
        Assert.Equal(all.Select(o => o + ".Update").Concat(all.Select(o => o + ".LateUpdate")), frame3);
    }

    [Fact]
    public void DeactivationDisablesTheSubtreeAndDestructionEndsWithDestroyCallbacks()
    {
        TraceBehaviour.EnsureRegistered();
        var log = TraceBehaviour.Log = new List<string>();
        var t = new TestEngine();
        t.Engine.Scenes.LoadSceneAsync(SceneData.Parse(ThreeObjects, "three"), "three");
        t.Frame(0.001); // short frames: no fixed step in this test
        var a = SceneObject.Find("A")!;
        log.Clear();

        a.SetActive(false);
        Assert.Equal(["A.OnDisable", "B.OnDisable"], log);
        // B itself was not switched off, but an inactive parent is enough to hide it from Find.
        Assert.Null(SceneObject.Find("B"));
        log.Clear();
        t.Frame(0.001);
        Assert.Equal(["C.Update", "C.LateUpdate"], log);

        log.Clear();
        a.SetActive(true);
        Assert.Equal(["A.OnEnable", "B.OnEnable"], log); // no second Awake, no second Start
        t.Frame(0.001);
        Assert.DoesNotContain("A.Start", log);

        log.Clear();
        // Destroy only queues the object, so A and B still get their Update and LateUpdate in the
        // coming frame. At its end both are disabled first, then OnDestroy runs child before
        // parent.
        EngineObject.Destroy(a);
        Assert.False(a.IsDestroyed); // deferred to the end of the frame
        t.Frame(0.001);
        Assert.True(EngineObject.IsGone(a));
        // Either outcome is accepted for the child: already detached from the transform, or still
        // listed but marked as destroyed.
        Assert.True(a.Transform.Find("B") == null || a.Transform.Find("B")!.IsDestroyed);
        // Re-enabled behaviours run after the others; destruction comes at the end of the frame.
        Assert.Equal(["C.Update", "A.Update", "B.Update", "C.LateUpdate", "A.LateUpdate", "B.LateUpdate",
                      "A.OnDisable", "B.OnDisable", "B.OnDestroy", "A.OnDestroy"], log);
    }

    [Fact]
    public void ComponentAddedAtRunTimeAwakesAtOnceAndStartsBeforeItsFirstUpdate()
    {
        TraceBehaviour.EnsureRegistered();
        var log = TraceBehaviour.Log = new List<string>();
        // The engine is created before the object, since SceneObject takes no engine argument and
        // this engine's frames must drive it.
        var t = new TestEngine();
        var obj = new SceneObject("X");
        var b = obj.AddComponent<TraceBehaviour>();
        b.Label = "X"; // set after Awake: the awake line has the default label
        Assert.Equal(["?.Awake", "?.OnEnable"], log);
        log.Clear();
        // Disabling before the first frame shows that Start waits for the first frame in which the
        // behaviour is enabled, not merely for the first frame after creation.
        b.Enabled = false;
        t.Frame(0.001);
        Assert.Equal(["X.OnDisable"], log); // not started while disabled
        log.Clear();
        b.Enabled = true;
        t.Frame(0.001);
        Assert.Equal(["X.OnEnable", "X.Start", "X.Update", "X.LateUpdate"], log);
    }

    [Fact]
    public void AnExceptionInOneCallbackDoesNotStopTheOthers()
    {
        var t = new TestEngine();
        var lines = new List<string>();
        // The sink receives messages from the engine log, possibly on another thread, so both the
        // writer and the later assertion lock the list. The using declaration removes the sink
        // when the test ends.
        using var sink = Zorv.Platform.EngineLog.AddSink((_, m) => { lock (lines) lines.Add(m); });
        var bad = new SceneObject("bad").AddComponent<Throwing>();
        var good = new SceneObject("good").AddComponent<Counting>();
        t.Frames(3);
        Assert.Equal(3, good.Updates);
        // Three calls in three frames: a behaviour that throws is neither disabled nor skipped in
        // later frames.
        Assert.Equal(3, bad.Calls);
        lock (lines) Assert.Contains(lines, l => l.Contains("Throwing.Update on 'bad' failed"));
    }

    private sealed class BlankSurface : IDrawSurface
    {
        public int Width => 100;
        public int Height => 100;
        public void FillRectangle(float x, float y, float width, float height, Color color) { }
        public void DrawText(string text, float x, float y, int size, Color color) { }
    }

    /// <summary>
    /// Has no frame callback of its own, so it doubles as the case where nothing may be called. The
    /// log is per instance, unlike the static one in Stepping.
    /// </summary>
    private class Noting : Behaviour
    {
        public readonly List<string> Calls = new();
        protected void Note(string what) => Calls.Add(what);
    }

    private class LateOnly : Noting
    {
        protected override void LateUpdate() => Note("late");
    }

    // The late callback comes from the class above, its own is the before-render one.
    private sealed class LateAndBefore : LateOnly
    {
        protected override void OnBeforeRender() => Note("before");
    }

    private sealed class FixedAndAfter : Noting
    {
        protected override void FixedUpdate() => Note("fixed");
        protected override void OnAfterRender() => Note("after");
    }

    /// <summary>
    /// Calling the base Update must be harmless and must not add a second entry.
    /// </summary>
    private sealed class UpdateCallingBase : Noting
    {
        protected override void Update()
        {
            base.Update();
            Note("update");
        }
    }

    /// <summary>
    /// Classes are passed by name because they are private and could not appear in the signature of
    /// a public test method. Each array lists one frame's calls in order.
    /// </summary>
    public static TheoryData<string, string[]> FrameCallbackClasses => new()
    {
        { nameof(Noting), [] },
        { nameof(LateOnly), ["late"] },
        { nameof(LateAndBefore), ["late", "before"] },
        { nameof(FixedAndAfter), ["fixed", "after"] },
        { nameof(UpdateCallingBase), ["update"] },
    };

    [Theory]
    [MemberData(nameof(FrameCallbackClasses))]
    public void EachFrameCallbackAClassGivesABodyIsCalledEveryFrame(string kind, string[] perFrame)
    {
        var t = new TestEngine(fixedStep: 0.02f);
        var obj = new SceneObject(kind);
        // AddComponent takes its type at compile time, so the name is mapped by hand. An unlisted
        // name falls back to Noting, so a new row above also needs a case here.
        Noting b = kind switch
        {
            nameof(LateOnly) => obj.AddComponent<LateOnly>(),
            nameof(LateAndBefore) => obj.AddComponent<LateAndBefore>(),
            nameof(FixedAndAfter) => obj.AddComponent<FixedAndAfter>(),
            nameof(UpdateCallingBase) => obj.AddComponent<UpdateCallingBase>(),
            _ => obj.AddComponent<Noting>(),
        };
        var surface = new BlankSurface();
        // Render sits between UpdateFrame and FinishFrame so that the render callbacks run too.
        // Two rounds mean LateAndBefore must log late, before, late, before.
        for (int i = 0; i < 2; i++)
        {
            t.Clock.Advance(0.02);   // one fixed step a frame
            t.Engine.UpdateFrame();
            t.Engine.Render(surface);
            t.Engine.FinishFrame();
        }
        Assert.Equal(perFrame.Concat(perFrame), b.Calls);
    }

    private sealed class Stepping : Behaviour
    {
        public static readonly List<string> Log = new();
        public static string NextLabel = "?";
        /// <summary>
        /// The label is taken in the field initializer because OnEnable already runs inside
        /// AddComponent; assigning it afterwards would log the wrong name.
        /// </summary>
        public string Label = NextLabel;
        public Action? OnUpdate;
        private void Note(string what) => Log.Add(Label + "." + what);
        protected override void OnEnable() => Note("OnEnable");
        protected override void OnDisable() => Note("OnDisable");
        protected override void Start() => Note("Start");
        /// <summary>
        /// The entry is written before the hook runs, so whatever the hook causes appears after
        /// this behaviour's own Update in the log.
        /// </summary>
        protected override void Update() { Note("Update"); OnUpdate?.Invoke(); }
        protected override void LateUpdate() => Note("LateUpdate");
    }

    [Fact]
    public void BehavioursEnabledOrDisabledDuringAPassAreCalledInTheirNewPlaceFromTheNextPass()
    {
        var t = new TestEngine();
        Stepping.Log.Clear();
        Stepping Make(string label)
        {
            // Must be set before AddComponent, which constructs the behaviour and reads it.
            Stepping.NextLabel = label;
            return new SceneObject(label).AddComponent<Stepping>();
        }
        var a = Make("A");
        Make("B");
        var c = Make("C");
        Make("D");
        // Objects without frame callbacks between them.
        for (int i = 0; i < 5; i++) new SceneObject("still" + i).AddComponent<Noting>();
        // This frame uses up the Start calls of A to D, so later logs show only the effects of the
        // changes under test.
        t.Frame();
        Stepping.Log.Clear();

        Stepping? e = null;
        int frame = 0;
        // Runs inside A's Update, at the head of the pass, so C has not had its turn yet. The
        // frame counter is raised before each Frame call, so 1 and 2 match the first two expected
        // rows.
        a.OnUpdate = () =>
        {
            if (frame == 1) { c.Enabled = false; e = Make("E"); }
            if (frame == 2) c.Enabled = true;
        };
        var expected = new[]
        {
            // C leaves before its turn; E, enabled during the update pass, starts next frame.
            new[] { "A.Update", "C.OnDisable", "E.OnEnable", "B.Update", "D.Update", "A.LateUpdate", "B.LateUpdate", "D.LateUpdate" },
            // C, enabled again during the update pass, comes after E from the late pass on.
            new[] { "E.Start", "A.Update", "C.OnEnable", "B.Update", "D.Update", "E.Update", "A.LateUpdate", "B.LateUpdate", "D.LateUpdate", "E.LateUpdate", "C.LateUpdate" },
            new[] { "A.Update", "B.Update", "D.Update", "E.Update", "C.Update", "A.LateUpdate", "B.LateUpdate", "D.LateUpdate", "E.LateUpdate", "C.LateUpdate" },
        };
        foreach (var want in expected)
        {
            frame++;
            t.Frame();
            Assert.Equal(want, Stepping.Log);
            Stepping.Log.Clear();
        }
        Assert.NotNull(e);
    }

    private sealed class Throwing : Behaviour
    {
        public int Calls;
        /// <summary>
        /// Counts before throwing, so Calls records attempts rather than completed updates.
        /// </summary>
        protected override void Update() { Calls++; throw new InvalidOperationException("boom"); }
    }

    private sealed class Counting : Behaviour
    {
        public int Updates;
        protected override void Update() => Updates++;
    }
}
