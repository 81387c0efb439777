/*
 * Checks how animation records fire their enter, frame and exit callbacks, and how records are
 * authored and loaded. The first tests build an animator with an AnimationEventExecutor, drive it
 * with Play and UpdateAnimation, and compare a shared string log, so order and count are both
 * checked. Another edits the executor's record array directly, and the last loads scene files
 * whose event data is wrong. Each test creates its own Engine and shuts it down in a finally
 * block.
 */
using Zorv.Engine;
using Zorv.Render;
using static Client.Tests.Presentation.AnimatorFixture;

namespace Client.Tests.Presentation;

[Collection(SpriteAnimatorCollection.Name)]
public class AnimationEventTests
{
    /// <summary>
    /// The bone name serves only as a tag that comes back through the event parameter, so a fired
    /// event logs as, for example, "b@2".
    /// </summary>
    private static AnimationEvent.Event FrameEvent(int frame, List<string> log, string tag)
    {
        var e = new AnimationEvent.Event { triggerFrame = frame, eventParameter = new EventParameter { boneName = tag } };
        e.action.AddListener(p => log.Add($"{p.boneName}@{frame}"));
        return e;
    }

    private static AnimationEvent Record(SpriteAnimation anim, List<string> log, params AnimationEvent.Event[] events) => new()
    {
        animation = anim,
        onEnterEvent = () => log.Add("enter " + anim.Name),
        onExitEvent = () => log.Add("exit " + anim.Name),
        onUpdateEvents = events,
    };

    [Fact]
    public void Frame_events_fire_once_per_crossing_including_skipped_frames_and_wraps()
    {
        var engine = new Zorv.Engine.Engine(new EngineSettings { Clock = new ManualClock() });
        try
        {
            var log = new List<string>();
            var idle = Animation("idle", DirectionType.One, 1, 1);
            var run = Animation("run", DirectionType.One, 1, 4, loop: true);
            var record = Record(run, log, FrameEvent(0, log, "a"), FrameEvent(2, log, "b"), FrameEvent(2, log, "c"), FrameEvent(3, log, "d"));
            var a = Animator("unit", idle, [run], events: [record]);
            a.AddAnimationListener(s => log.Add("listener " + s?.Name));

            // Fixes the order on a switch: the record's enter callback, then the animator's
            // listeners, then the events of frame 0.
            a.Play("run", 1);
            Assert.Equal(new[] { "enter run", "listener run", "a@0" }, log);
            log.Clear();

            // A frame lasts 0.1 seconds here, so 0.45 makes four steps. Skipped frames still fire,
            // and the two events on frame 2 run in array order.
            a.UpdateAnimation(0.45f);                // frames 1, 2, 3, 0 in one call (4 steps, remainder 0.05)
            Assert.Equal(new[] { "b@2", "c@2", "d@3", "a@0" }, log);
            log.Clear();

            // The remainder of 0.05 plus 0.06 gives 0.11, enough for one step to frame 1, which
            // has no event.
            a.UpdateAnimation(0.06f);                // frame 1: nothing
            Assert.Empty(log);
            a.curFrameIndex = 3;                     // a written frame renders and fires too
            Assert.Equal(new[] { "d@3" }, log);
        }
        finally { engine.Shutdown(); }
    }

    [Fact]
    public void Records_follow_switches_and_disabling()
    {
        var engine = new Zorv.Engine.Engine(new EngineSettings { Clock = new ManualClock() });
        try
        {
            var log = new List<string>();
            var idle = Animation("idle", DirectionType.One, 1, 2, loop: true);
            var a1 = Animation("A", DirectionType.One, 1, 2, loop: true);
            var b1 = Animation("B", DirectionType.One, 1, 2, loop: true);
            // The third record repeats animation A on purpose: "second" must never appear in the
            // log, because the first matching record is used.
            var records = new[] { Record(idle, log, FrameEvent(0, log, "idle")), Record(a1, log, FrameEvent(1, log, "A")), Record(a1, log, FrameEvent(1, log, "second")) };
            var unit = Animator("unit", idle, [a1, b1], events: records);
            // Activating the unit starts the idle animation without a Play call, so its enter and
            // frame 0 events are already logged.
            Assert.Equal(new[] { "enter idle", "idle@0" }, log);
            log.Clear();

            unit.Play("A", 1);
            unit.UpdateAnimation(0.11f);             // only the first record of A is used
            Assert.Equal(new[] { "exit idle", "enter A", "A@1" }, log);
            log.Clear();

            unit.Play("B", 1);                       // B has no record: A's exit, then nothing
            // 0.25 seconds moves B on by two frames, so silence here shows that A's record is no
            // longer in use.
            unit.UpdateAnimation(0.25f);
            Assert.Equal(new[] { "exit A" }, log);
            log.Clear();

            unit.Play("A", 1);
            unit.SceneObject.SetActive(false);       // exit once
            Assert.Equal(new[] { "enter A", "exit A" }, log);
            log.Clear();
            // Activation starts again from the idle animation; A, which was playing before, is not
            // resumed.
            unit.SceneObject.SetActive(true);        // the idle animation's enter
            Assert.Equal(new[] { "enter idle", "idle@0" }, log);
        }
        finally { engine.Shutdown(); }
    }

    [Fact]
    public void Authoring_operations_append_find_and_remove_copies()
    {
        var engine = new Zorv.Engine.Engine(new EngineSettings { Clock = new ManualClock() });
        try
        {
            var x = new SceneObject("x").AddComponent<AnimationEventExecutor>();
            var a = Animation("A", DirectionType.One, 1, 1);
            var b = Animation("B", DirectionType.One, 1, 1);
            // Adding always appends, even when the animation already has a record. Look-up and
            // removal take the first match, so removing A once leaves rb and then ra2.
            var ra = x.AddAnimationEvent(a);
            var rb = x.AddAnimationEvent(b);
            var ra2 = x.AddAnimationEvent(a);
            Assert.Same(ra, x.GetAnimationEvent(a));
            x.RemoveAnimationEvent(a);
            Assert.Same(ra2, x.GetAnimationEvent(a));
            Assert.Equal(new[] { rb, ra2 }, x.m_AnimationEvents);
            // An animation without a record is ignored and the array keeps its two entries.
            x.RemoveAnimationEvent(Animation("C", DirectionType.One, 1, 1));
            Assert.Equal(2, x.m_AnimationEvents!.Length);
            x.RemoveAnimationEvent(a);
            x.RemoveAnimationEvent(b);
            // Removing the last record leaves null rather than an empty array, so code that reads
            // the field must accept null.
            Assert.Null(x.m_AnimationEvents);

            // Without records nothing runs.
            x.OnAnimationEnter(a);
            x.OnAnimationUpdate(a, 0);
            x.OnAnimationExit(a);
            Assert.Null(x.currentAnimationEvent);
        }
        finally { engine.Shutdown(); }
    }

    [Theory]
    [InlineData("""{ "frames": [] }""", "names its \"animation\"")]
    [InlineData("""{ "animation": "art:units/a", "frames": [ { "frame": 0, "handlers": ["Zorv.Game.EffectEvent.Explode"] } ] }""", "'Zorv.Game.EffectEvent.Explode'")]
    [InlineData("""{ "animation": "art:units/a", "onEnter": ["Zorv.Game.EffectEvent.PlayEffect"] }""", "without arguments")]
    [InlineData("""{ "animation": "art:units/a", "onExit": ["NoSuchComponent.Run"] }""", "'NoSuchComponent.Run'")]
    public void Authored_events_with_a_bad_handler_or_no_animation_fail_the_load(string record, string expected)
    {
        string folder = Directory.CreateTempSubdirectory("zorv-anim-events-").FullName;
        string scene = Path.Combine(folder, "unit.scene");
        // The record under test is inserted as the only entry of "events"; the second literal
        // closes every bracket opened in the first.
        File.WriteAllText(scene, """{ "objects": [ { "name": "unit", "components": [ { "type": "Zorv.Render.AnimationEventExecutor", "values": { "events": [ """
            + record + """ ] } } ] } ] }""");
        var engine = new Zorv.Engine.Engine(new EngineSettings { Clock = new ManualClock(), BuildScenes = [scene] });
        try
        {
            // The scene names its components by type, so both must be registered before loading;
            // otherwise the load could fail for a different reason than the one expected.
            ComponentRegistry.Register<AnimationEventExecutor>();
            ComponentRegistry.Register<Zorv.Game.EffectEvent>();
            string? failure = null;
            // Subscribe before loading, because the failure is reported through this event and not
            // as an exception from RunFrame.
            engine.Scenes.LoadFailed += reason => failure = reason;
            engine.Scenes.LoadScene(0);
            engine.RunFrame();
            Assert.NotNull(failure);
            Assert.Contains(expected, failure);
        }
        finally
        {
            // Shut the engine down before deleting the folder that holds its scene file.
            engine.Shutdown();
            Directory.Delete(folder, true);
        }
    }
}
