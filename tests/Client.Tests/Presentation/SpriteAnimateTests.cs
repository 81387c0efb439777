/*
 * Checks the sprite animator from the choice of a direction list up to the shared driver that
 * advances it. A facing angle selects a list of frames and whether it is mirrored, elapsed time
 * selects the frame within that list, and the two together select the sprite and the bone offsets.
 * Most tests call the animator's update directly with chosen times, so no driver or frame is
 * needed; the driver test runs real fixed steps. The driver and its registry are static, so these
 * tests share a collection and do not run in parallel with each other.
 */
using System.Numerics;
using Zorv.Engine;
using Zorv.Platform;
using Zorv.Render;
using static Client.Tests.Presentation.AnimatorFixture;

namespace Client.Tests.Presentation;

[Collection(SpriteAnimatorCollection.Name)]
public class SpriteAnimateTests
{
    /// <summary>
    /// Each test makes its own engine with this and shuts it down in a finally block, so a failed
    /// assertion does not leave an engine running for the next test.
    /// </summary>
    private static Zorv.Engine.Engine NewEngine(ManualClock clock, float fixedStep = 0.02f) =>
        new(new EngineSettings { Clock = clock, FixedDeltaTime = fixedStep });

    [Fact]
    public void Angle_index_table()
    {
        var t36 = Animation("t36", DirectionType.ThirtySix, 19, 1);
        var t36One = Animation("t36one", DirectionType.ThirtySix, 1, 1);
        var six = Animation("six", DirectionType.Six, 3, 1);
        var one = Animation("one", DirectionType.One, 1, 1);
        // Lists cover only the half circle from 0 to 180, as the other half is mirrored: 36
        // directions need 19 lists because both 0 and 180 have one, while six need 3.
        Assert.Equal((36, 10f, true, 19), (t36.DirectionNum, t36.AngleUnit, t36.m_Fit90, t36.GetExpectDirNum()));
        Assert.Equal((6, 60f, false, 3), (six.DirectionNum, six.AngleUnit, six.m_Fit90, six.GetExpectDirNum()));
        Assert.Equal((1, 360f, false, 1), (one.DirectionNum, one.AngleUnit, one.m_Fit90, one.GetExpectDirNum()));

        // With 36 directions the angle rounds to the nearest 10, so 4.9 gives list 0 and 5 gives
        // list 1. With six, each list spans 60 degrees from its lower bound, and the fixed angle
        // is the middle: 60 to just under 120 gives 90. Angles outside the half circles wrap
        // first: 725 becomes 5, and 185 becomes -175, which is mirrored. With a single list, the
        // 36-direction type gives index 0, angle 0 and no mirroring for any angle here.
        var cases = new (SpriteAnimation anim, float angle, int index, bool flip, float fixedAngle)[]
        {
            (t36, 4.9f, 0, false, 0), (t36, 5, 1, false, 10), (t36, 175, 18, false, 180), (t36, 180, 18, false, 180),
            (t36, -180, 18, true, -180), (t36, -5, 1, true, -10), (t36, -4.9f, 0, true, 0), (t36, 185, 18, true, -180),
            (t36, -37, 4, true, -40), (t36, 725, 1, false, 10), (t36, -365, 1, true, -10),
            (t36One, -40, 0, false, 0), (t36One, -4, 0, false, 0), (t36One, 90, 0, false, 0),
            (six, 59.9f, 0, false, 30), (six, 60, 1, false, 90), (six, 119.99f, 1, false, 90), (six, -170, 2, true, -150),
            (six, 180, 2, false, 150), (six, -180, 2, true, -150), (six, 0, 0, false, 30),
            (one, 0, 0, false, 90), (one, 135, 0, false, 90), (one, -10, 0, true, 90), (one, -180, 0, true, 90),
        };
        foreach (var (anim, angle, index, flip, fixedAngle) in cases)
        {
            int i = anim.CalcAngleIndex(angle, out bool f, out float fa);
            Assert.True((index, flip, fixedAngle) == (i, f, fa), $"{anim.Name} {angle}: got {i} {f} {fa}");
        }
    }

    [Fact]
    public void Facing_picks_the_list_mirrors_and_tells_listeners_only_on_fixed_angle_changes()
    {
        var clock = new ManualClock();
        var engine = NewEngine(clock);
        try
        {
            var idle = Animation("idle", DirectionType.ThirtySix, 19, 2, loop: true);
            var a = Animator("unit", idle, [idle]);
            var heard = new List<float>();
            a.AddDirectionListener(d => heard.Add(d));

            a.SetDirection(175);
            // Sprite names here read as animation, list index, frame index.
            Assert.Equal(("idle:18:0", false), (a.SpriteName(), a.flipX));
            a.SetDirection(178);                     // same list, same fixed angle: no event
            a.SetDirection(-175);                    // same list, fixed angle 180 -> -180: event, mirrored
            Assert.Equal(("idle:18:0", true, -180f), (a.SpriteName(), a.flipX, a.currentFixedAngle));
            a.SetDirection(12);
            // Three events for four calls: 178 rounds to the same 180 as 175 did.
            Assert.Equal(new[] { 180f, -180f, 10f }, heard);
            Assert.Equal(12f, a.currentDirection);

            // Facings through the tile axes.
            a.SetForward(1, -1);
            Assert.Equal(90f, a.currentDirection, 3);
            a.SetForward(-1, 1);
            Assert.Equal(-90f, a.currentDirection, 3);
            a.SetForward(1, 1);
            Assert.Equal(0f, a.currentDirection, 3);
            a.SetForward(-1, -1);
            // The opposite diagonal may come out as 180 or -180, so the sign is dropped.
            Assert.Equal(180f, Math.Abs(a.currentDirection), 3);
            // A zero vector has no direction and gives 0, which here differs from the 180 just
            // before.
            a.SetForward(0, 0);
            Assert.Equal(0f, a.currentDirection);

            // Forbidden flip: the renderer is never mirrored.
            var b = Animator("forbid", idle, [idle], x => x.m_ForbidFlip = true);
            // The list is still picked by the size of the angle, 90 giving index 9, although the
            // image is not mirrored.
            b.SetDirection(-90);
            Assert.Equal(("idle:9:0", false), (b.SpriteName(), b.flipX));
        }
        finally { engine.Shutdown(); }
    }

    [Fact]
    public void Frame_steps_are_strictly_past_the_interval_and_carry_the_remainder()
    {
        var clock = new ManualClock();
        var engine = NewEngine(clock);
        try
        {
            var idle = Animation("idle", DirectionType.One, 1, 1);
            var run = Animation("run", DirectionType.One, 1, 4, loop: true);
            var a = Animator("unit", idle, [run]);
            // At speed 1 a frame lasts 0.1 seconds, and time left over after a step is kept. The
            // calls below add up as 0.1, 0.101 (step, 0.001 left), 0.351 (three steps, 0.051 left)
            // and 0.101 (step, 0.001 left).
            a.Play("run", 1);
            a.UpdateAnimation(0.1f);                 // exactly one interval: no step yet
            Assert.Equal(0, a.curFrameIndex);
            a.UpdateAnimation(0.001f);
            Assert.Equal(1, a.curFrameIndex);
            a.UpdateAnimation(0.35f);                // three intervals in one call
            Assert.Equal(0, a.curFrameIndex);        // 2, 3, wrap to 0
            a.UpdateAnimation(0.05f);                // remainder about 0.051 + 0.05 > 0.1
            Assert.Equal(1, a.curFrameIndex);

            a.Play("run", 2);                        // same animation, no self interrupt: only the speed
            Assert.Equal((1, 2f), (a.curFrameIndex, a.animateSpeed));
            a.UpdateAnimation(0.051f);               // interval 0.05
            Assert.Equal(2, a.curFrameIndex);

            a.Play("run", 0);                        // speed 0 stands still
            // Even a very long time causes no step at speed 0.
            a.UpdateAnimation(1000f);
            Assert.Equal(2, a.curFrameIndex);

            a.Play("run", -1);                       // a negative speed must not hang the step loop
            a.UpdateAnimation(1f);
            Assert.Equal(2, a.curFrameIndex);

            a.Play("missing", 1);                    // unknown names are ignored
            Assert.Same(run, a.currentAnimation);
        }
        finally { engine.Shutdown(); }
    }

    [Fact]
    public void Non_looping_animation_returns_to_idle_and_an_idle_that_ends_holds_its_last_frame()
    {
        var clock = new ManualClock();
        var engine = NewEngine(clock);
        try
        {
            var idle = Animation("idle", DirectionType.One, 1, 2, loop: true);
            var attack = Animation("attack", DirectionType.One, 1, 3);
            var death = Animation("death", DirectionType.One, 1, 2);
            var a = Animator("unit", idle, [attack, death], x => x.m_IdleFrameSpeed = 0.5f);
            var seen = new List<string?>();
            // The listener is added after the animator has started on idle, so that first switch
            // is not in the list.
            a.AddAnimationListener(s => seen.Add(s?.Name));

            // Attack has three frames: two steps reach the last one, index 2, and the third step
            // ends the animation.
            a.Play("attack", 1);
            for (int i = 0; i < 2; i++) a.UpdateAnimation(0.101f);
            Assert.Equal(2, a.curFrameIndex);
            a.UpdateAnimation(0.101f);               // past the end: idle at the idle speed, frame 0
            Assert.Equal(("idle", 0, 0.5f), (a.currentAnimation?.Name, a.curFrameIndex, a.animateSpeed));
            Assert.Equal(new[] { "attack", "idle" }, seen);
            Assert.Equal("idle:0:0", a.SpriteName()); // a switch renders by force

            int stops = 0;
            a.onAnimationStop += () => stops++;
            // Idle is playing at this point, so the new idle animation takes over at once, at the
            // idle speed. At 0.5 a frame lasts 0.2 seconds, hence the updates of 0.201.
            a.SetIdleAnimation("death");             // not looping: holds its last frame once ended
            Assert.Equal(("death", 0, 0.5f), (a.currentAnimation?.Name, a.curFrameIndex, a.animateSpeed));
            a.UpdateAnimation(0.201f);
            Assert.Equal((1, 0), (a.curFrameIndex, stops));
            for (int i = 1; i <= 3; i++)
            {
                a.UpdateAnimation(0.201f);
                // The stop event is raised again for every interval after the end, not just once,
                // while the frame index stays at 1.
                Assert.Equal((1, i), (a.curFrameIndex, stops));
            }

            a.SetIdleAnimation("nothing");           // not in the table: nothing changes
            Assert.Same(death, a.idleAnimation);

            a.Play("attack", 1);
            a.Stop("idle");                          // not the current animation: ignored
            Assert.Same(attack, a.currentAnimation);
            // Stopping the current animation by name and ending a move both lead back to the idle
            // animation, which is now "death".
            a.Stop("attack");
            Assert.Same(death, a.currentAnimation);
            a.Play("attack", 1);
            a.MoveEnd();
            Assert.Same(death, a.currentAnimation);
        }
        finally { engine.Shutdown(); }
    }

    [Fact]
    public void Self_interrupt_restarts_with_exit_and_enter()
    {
        var clock = new ManualClock();
        var engine = NewEngine(clock);
        try
        {
            var idle = Animation("idle", DirectionType.One, 1, 1);
            var hit = Animation("hit", DirectionType.One, 1, 4, loop: true, selfInterrupt: true);
            var log = new List<string>();
            var record = new AnimationEvent { animation = hit, onEnterEvent = () => log.Add("enter"), onExitEvent = () => log.Add("exit") };
            var a = Animator("unit", idle, [hit], events: [record]);
            a.Play("hit", 1);
            // 0.25 seconds are two full intervals, so the animation is well past its start when it
            // is played again.
            a.UpdateAnimation(0.25f);
            Assert.Equal(2, a.curFrameIndex);
            a.Play("hit", 1);
            Assert.Equal(0, a.curFrameIndex);
            // A restart runs the exit event before the new enter event, just as a switch to
            // another animation would.
            Assert.Equal(new[] { "enter", "exit", "enter" }, log);
        }
        finally { engine.Shutdown(); }
    }

    [Fact]
    public void Driver_advances_registered_animators_at_the_fixed_step()
    {
        var clock = new ManualClock();
        var engine = NewEngine(clock, 0.03f);
        try
        {
            var driverObj = new SceneObject("driver");
            var driver = driverObj.AddComponent<AnimateUpdate>();
            Assert.Same(driver, AnimateUpdate.Instance);

            var idle = Animation("idle", DirectionType.One, 1, 1);
            var run = Animation("run", DirectionType.One, 1, 8, loop: true);
            var a = Animator("a", idle, [run]);
            var b = Animator("b", idle, [run]);
            var c = Animator("c", idle, [run]);
            // Each animator knows its own slot in the registry, which lets it be removed without a
            // search.
            Assert.Equal((0, 1, 2), (a.ListIndex, b.ListIndex, c.ListIndex));
            foreach (var x in new[] { a, b, c }) x.Play("run", 1);

            // Fixed steps of 0.03: frame steps after 4 and 7 fixed steps (accumulated 0.12 and 0.11 after the first).
            for (int i = 0; i < 7; i++)
            {
                clock.Advance(0.03);
                engine.RunFrame();
            }
            Assert.Equal((2, 2, 2), (a.curFrameIndex, b.curFrameIndex, c.curFrameIndex));

            // Disabling takes an animator out by swap: the last one moves into its slot.
            a.SceneObject.SetActive(false);
            Assert.Equal((-1, 1, 0), (a.ListIndex, b.ListIndex, c.ListIndex));
            // The removal changes the order: c has moved from the end into slot 0, ahead of b.
            Assert.Equal(new[] { c, b }, AnimateUpdate.Registered);
            a.SceneObject.SetActive(true);           // back at the end, on its idle animation
            Assert.Equal((2, "idle"), (a.ListIndex, a.currentAnimation?.Name));
            // The list is c, b, a here. Removing c moves a into slot 0, and b, by then the last,
            // leaves without a move.
            c.SceneObject.SetActive(false);
            b.SceneObject.SetActive(false);
            Assert.Equal(new[] { a }, AnimateUpdate.Registered);
            Assert.Equal(0, a.ListIndex);

            // Destroying the driver empties the registry; animators join a later driver when enabled again.
            EngineObject.DestroyNow(driverObj);
            Assert.Null(AnimateUpdate.Instance);
            Assert.Empty(AnimateUpdate.Registered);
            // The slot has to be reset as well: a is still enabled, and an old index would point
            // into an empty registry.
            Assert.Equal(-1, a.ListIndex);
            var driver2 = new SceneObject("driver2").AddComponent<AnimateUpdate>();
            // The new driver does not pick up animators that are already enabled, so a has to be
            // switched off and on to register.
            a.SceneObject.SetActive(false);
            a.SceneObject.SetActive(true);
            Assert.Equal(new[] { a }, AnimateUpdate.Registered);

            // An animator enabled during the walk is advanced in the same step.
            var idle2 = Animation("idle2", DirectionType.One, 1, 2, loop: true);
            // The late animator idles at speed 1, so a single update of 0.101 is enough to move it
            // to frame 1 if it is reached at all.
            var late = Animator("late", idle2, [idle2], x => x.m_IdleFrameSpeed = 1, activate: false);
            var frameEvent = new AnimationEvent.Event { triggerFrame = 1 };
            frameEvent.action.AddListener(_ => late.SceneObject.SetActive(true));
            var starter = Animator("starter", idle, [run], events: [new AnimationEvent { animation = run, onUpdateEvents = [frameEvent] }]);
            starter.Play("run", 1);
            // The starter's step to frame 1 fires the event that enables the late animator, which
            // is added at the end of the registry. A walk that fixed the count beforehand would
            // miss it and leave it at frame 0.
            AnimateUpdate.UpdateAnimation(0.101f);
            Assert.Equal((1, 1), (starter.curFrameIndex, late.curFrameIndex));
            // Destroying the driver empties the static registry, so nothing registered here
            // carries over to another test.
            EngineObject.DestroyNow(driver2.SceneObject);
        }
        finally { engine.Shutdown(); }
    }

    [Fact]
    public void Sprites_are_assigned_only_while_visible_or_forced_and_missing_frames_clear_the_sprite()
    {
        using var world = new PresentationWorld(withSorting: false);
        var idle = Animation("idle", DirectionType.One, 1, 1);
        var run = Animation("run", DirectionType.One, 1, 3, loop: true);
        var a = Animator("unit", idle, [run]);
        a.Play("run", 1);
        Assert.Equal("run:0:0", a.SpriteName());     // forced at the switch
        a.UpdateAnimation(0.101f);
        // The frame index moves on although the sprite does not: time keeps counting for an unseen
        // animator, and just the assignment is skipped.
        Assert.Equal((1, "run:0:0"), (a.curFrameIndex, a.SpriteName())); // not seen by a camera yet

        world.Frame();                               // the camera sees the renderer
        a.UpdateAnimation(0.101f);
        // The sprite goes straight from frame 0 to frame 2, because it follows the current index
        // once visible.
        Assert.Equal("run:0:2", a.SpriteName());

        var errors = new List<string>();
        // The sink sees the engine's whole log, so it keeps only errors that begin with this
        // animation's name.
        using (EngineLog.AddSink((l, m) => { if (l == EngineLogLevel.Error && m.StartsWith("name: run ")) lock (errors) errors.Add(m); }))
            a.curFrameIndex = 7;
        // Setting the index by hand renders at once. Run has three frames, so index 7 has no
        // sprite and the renderer is cleared instead of keeping the old picture.
        Assert.Null(a.Renderer().Sprite);
        Assert.Equal(new[] { "name: run frameIndex: 7" }, errors);
    }

    [Fact]
    public void Bones_fall_back_to_idle_and_other_animations_and_mirror_by_swapping_axes()
    {
        var clock = new ManualClock();
        var engine = NewEngine(clock);
        try
        {
            var idle = Animation("idle", DirectionType.Six, 3, 1);
            var walk = Animation("walk", DirectionType.Six, 3, 1, loop: true);
            var cast = Animation("cast", DirectionType.Six, 3, 1, loop: true);
            // The three vectors are the offsets for the three direction lists. All zeros in walk
            // count as not set, which is what triggers the fallback to idle.
            Bone(walk, "Wound", Vector3.Zero, Vector3.Zero, Vector3.Zero);
            Bone(idle, "Wound", new(1, 2, 3), new(4, 5, 6), new(7, 8, 9));
            Bone(cast, "Muzzle", new(0, 1, 0), new(2, 1, 0), new(3, 1, 0));
            var a = Animator("unit", idle, [walk, cast]);
            a.Transform.Position = new Vector3(10, 0, 20);
            a.Transform.LocalScale = new Vector3(2, 2, 2);
            a.Play("walk", 1);

            a.SetDirection(70);                                   // list 1
            Assert.Equal(new Vector3(4, 5, 6), a.GetBoneLocalPosition("Wound"));  // zero in walk: idle's
            a.SetDirection(-70);                                  // mirrored: x and z exchanged
            Assert.Equal(new Vector3(6, 5, 4), a.GetBoneLocalPosition("Wound"));
            // Neither walk nor idle has this bone, so cast's offset for list 1, (2, 1, 0), is used
            // and then mirrored to (0, 1, 2).
            Assert.Equal(new Vector3(0, 1, 2), a.GetBoneLocalPosition("Muzzle"));  // from cast, mirrored

            a.boneLocalOffset = new Vector3(0, 10, 0);
            // An unknown bone counts as zero, so only the offset added to all bones is left.
            Assert.Equal(new Vector3(0, 10, 0), a.GetBoneLocalPosition("Nothing"));
            // The mirrored bone plus the offset is (6, 15, 4). The scale of 2 makes that (12, 30,
            // 8), and the object's position is added to it.
            Assert.Equal(new Vector3(10 + 12, 30, 20 + 8), a.GetBonePosition("Wound"));
            // The inverse position leaves out the object's scale and position but keeps the
            // mirroring and the offset.
            Assert.Equal(new Vector3(6, 15, 4), a.GetBoneInversePosition("Wound"));

            Assert.True(a.HasBone("Wound"));
            Assert.True(a.HasBone("Muzzle"));
            Assert.False(a.HasBone("Nothing"));

            var forbid = Animator("forbid", idle, [walk], x => x.m_ForbidFlip = true);
            forbid.SetDirection(-70);
            // Without mirroring the axes must not be swapped either, or the bone would no longer
            // match the picture.
            Assert.Equal(new Vector3(4, 5, 6), forbid.GetBoneLocalPosition("Wound"));
        }
        finally { engine.Shutdown(); }
    }

    [Fact]
    public void Missing_idle_animation_is_logged_and_the_other_names_still_play()
    {
        var clock = new ManualClock();
        var engine = NewEngine(clock);
        try
        {
            var run = Animation("run", DirectionType.One, 1, 2, loop: true);
            var errors = new List<string>();
            SpriteAnimate a;
            // The error is logged while the animator is being created, so the sink has to be in
            // place around that call.
            using (EngineLog.AddSink((l, m) => { if (m.StartsWith("no-idle ")) lock (errors) errors.Add(m); }))
                a = Animator("no-idle", null, [run]);
            Assert.Equal(new[] { "no-idle IdleAnimation not set successfully" }, errors);
            Assert.Null(a.currentAnimation);
            a.Play("run", 1);
            // The missing idle animation leaves nothing playing at first, but the name table is
            // still built, so "run" can be found.
            Assert.Same(run, a.currentAnimation);
        }
        finally { engine.Shutdown(); }
    }

    [Fact]
    public void Bone_authoring_appends_and_removes_by_identity()
    {
        var anim = Animation("a", DirectionType.ThirtySix, 19, 1);
        var b1 = anim.AddBoneNode(BoneType.Attack, "Muzzle");
        var b2 = anim.AddBoneNode(BoneType.Wound, "Muzzle");
        // A new node gets one offset for each of the 19 direction lists.
        Assert.Equal(19, b1.offset.Length);
        // Two nodes may share a name; a lookup returns the one added first.
        Assert.Same(b1, anim.FindBoneNode("Muzzle"));
        anim.RemoveBoneNode(new BoneNode { name = "Muzzle" });
        // A different node with the same name removes nothing, because nodes are compared by
        // reference.
        Assert.Equal(2, anim.boneNodes!.Length);
        anim.RemoveBoneNode(b1);
        Assert.Same(b2, anim.FindBoneNode("Muzzle"));
        anim.RemoveBoneNode(b2);
        // Removing the last node leaves null rather than an empty array, so code that reads the
        // nodes has to allow for null. The offset lookup does so and returns zero.
        Assert.Null(anim.boneNodes);
        Assert.Equal(Vector3.Zero, anim.GetBoneNodeOffset("Muzzle", 10, false));
    }
}
