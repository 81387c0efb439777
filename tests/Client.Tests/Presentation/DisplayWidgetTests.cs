/*
 * Exercises display components (marquee text, a select animation, polygon hit areas, sprite
 * pickers, a background camera, a log relay) on a real engine whose time comes from a manual
 * clock. Scene objects are built in code, started by running a frame, and then carried through
 * time by Frame, which advances the clock before it runs the engine. The constructor writes a
 * small scene file before it creates the engine, because the camera test loads that scene by its
 * build index. Some objects are assembled inactive and activated last, so that their components
 * wake with their settings in place.
 */
using System.Numerics;
using Zorv.Engine;
using Zorv.Platform;
using Zorv.UI;

namespace Client.Tests.Presentation;

public sealed class DisplayWidgetTests : IDisposable
{
    private readonly ManualClock m_clock = new();
    private readonly Engine m_engine;
    private readonly string m_folder = Directory.CreateTempSubdirectory("zorv-widgets-").FullName;

    public DisplayWidgetTests()
    {
        // The file must exist under this path before the engine gets it: its place in BuildScenes
        // makes it scene 0, which the camera test loads.
        string scene = Path.Combine(m_folder, "next.scene");
        File.WriteAllText(scene, """{ "objects": [ { "name": "Next" } ] }""");
        m_engine = new Engine(new EngineSettings { Clock = m_clock, BuildScenes = [scene] });
    }

    public void Dispose()
    {
        // The engine goes down before the folder that holds its scene file is deleted.
        m_engine.Shutdown();
        Directory.Delete(m_folder, true);
    }

    /// <summary>
    /// The clock moves first, so the frame sees the given seconds as elapsed. Frame(0) lets new
    /// components start without any time passing for their animations.
    /// </summary>
    private void Frame(double seconds = 0.1)
    {
        m_clock.Advance(seconds);
        m_engine.RunFrame();
    }

    /// <summary>
    /// Two calls with the same name give two distinct sprites with equal names, which the duplicate
    /// check in the sprite set test depends on.
    /// </summary>
    private static Sprite Named(string name) => new(Texture.Shared("widget-" + name), new Rect(0, 0, 1, 1), name);

    [Fact]
    public void A_marquee_scrolls_only_a_text_wider_than_its_frame_pausing_at_both_ends()
    {
        // Frame 100 wide around its centre; the text 160 wide from its left edge: left-aligned at x = −50,
        // the right edges meet at x = −110.
        var frame = new SceneObject("Frame");
        frame.AddComponent<LayoutRect>().SizeDelta = new Vector2(100, 20);
        var label = new SceneObject("Label");
        // Inactive until the size, pivot and text component are in place, so FlowText first wakes
        // with a finished label.
        label.SetActive(false);
        label.Transform.SetParent(frame.Transform, false);
        var rect = label.AddComponent<LayoutRect>();
        (rect.SizeDelta, rect.Pivot) = (new Vector2(160, 20), new Vector2(0, 0.5f));
        label.AddComponent<UIText>();
        var flow = label.AddComponent<FlowText>();
        label.SetActive(true);
        Frame(0);

        var xs = new List<float>();
        // 9 s in all. One round takes about 5.6 s: 0.8 s pause, 60 units at 3 per frame (2 s), 0.8
        // s pause and 2 s back, so both ends are passed.
        for (int i = 0; i < 90; i++)
        {
            Frame();
            xs.Add(rect.AnchoredPosition.X);
        }
        Assert.Equal(0, xs[5]);                                   // the first pause: not yet aligned
        int aligned = xs.FindIndex(x => x != 0);
        // Sample i is taken at (i + 1) × 0.1 s, so 0.8 s falls on index 7; one frame either side
        // allows for rounding of the summed time.
        Assert.InRange(aligned, 6, 8);                            // after 0.8 s: aligned at −50, then 3 units per 0.1 s
        // Aligning and the first step happen in the same frame, so −50 itself is not sampled here:
        // −50 − 3 = −53.
        Assert.Equal(-53, xs[aligned], 3);
        Assert.Equal(-56, xs[aligned + 1], 3);
        float left = xs.Min();
        // The text may overshoot −110 by at most one step of 3, plus a little for rounding.
        Assert.InRange(left, -113.01f, -110f);
        int firstLow = xs.IndexOf(left);
        // Seven frames are 0.7 s, still inside the pause; ten frames are 1 s, past it.
        Assert.Equal(left, xs[firstLow + 7]);                     // 0.8 s at the left end
        Assert.True(xs[firstLow + 10] > left);                    // then back to the right
        Assert.InRange(xs.Skip(firstLow).Max(), -50f, -46.99f);   // until the left edges meet
        Assert.True(flow.isFlowing);

        // As wide as its frame: the task ends and nothing moves.
        rect.SizeDelta = new Vector2(100, 20);
        for (int i = 0; i < 10; i++) Frame();                     // past a pause it may be in
        Assert.False(flow.isFlowing);
        // The resting place itself is not checked, just that another frame leaves it unchanged.
        float still = rect.AnchoredPosition.X;
        Frame();
        Assert.Equal(still, rect.AnchoredPosition.X);
    }

    [Fact]
    public void Select_pops_in_over_its_transition_and_unselect_starts_from_the_selected_state()
    {
        var obj = new SceneObject("Icon");
        obj.Transform.LocalPosition = new Vector3(5, 5, 0);       // start puts it at rest at the origin
        var pop = obj.AddComponent<ImageSelectAnimation>();
        (pop.m_PosOffset, pop.m_ScaleFactor) = (new Vector3(0, 10, 0), new Vector3(2, 2, 1));
        Frame(0);
        Assert.Equal(Vector3.Zero, obj.Transform.LocalPosition);

        pop.Select();
        // The height of 5 out of 10 after 0.05 s means the whole transition takes 0.1 s here.
        Frame(0.05);
        Assert.Equal(5f, obj.Transform.LocalPosition.Y, 3);       // half way (same direction: straight)
        Frame(0.05);
        // One frame more than the 0.1 s needed, so rounding cannot leave the transition just short
        // of its end.
        Frame(0.05);
        Near(new Vector3(0, 10, 0), obj.Transform.LocalPosition);
        Near(new Vector3(2, 2, 1), obj.Transform.LocalScale);

        // Puts the icon back at rest at once, so the next Select starts from the origin and not
        // from the selected state.
        pop.UnSelectImmediately();
        pop.Select();
        Frame(0.02);
        pop.UnSelect();                                           // mid-way: jumps to the selected state first
        // Checked without running a frame: after 0.02 s the icon was only part of the way up, so
        // the jump to y = 10 comes from the UnSelect call itself.
        Assert.Equal(new Vector3(0, 10, 0), obj.Transform.LocalPosition);
        // 0.2 s, twice the length of the transition back.
        for (int i = 0; i < 4; i++) Frame(0.05);
        Near(Vector3.Zero, obj.Transform.LocalPosition);
        Near(Vector3.One, obj.Transform.LocalScale);

        pop.m_FadeDuration = 0;                                   // no transition: nothing changes
        pop.Select();
        Frame(0.05);
        Assert.Equal(Vector3.Zero, obj.Transform.LocalPosition);
        // The phase still changes to SELECT although the transform was left alone.
        Assert.Equal(ImageSelectAnimation.Phase.SELECT, pop.phase);
    }

    /// <summary>
    /// Compares by distance, because positions and scales reached by interpolation carry float
    /// rounding that an exact comparison would reject.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"{expected} != {actual}");

    [Theory]
    [InlineData(10, 10, true)]
    [InlineData(40, 40, false)]
    [InlineData(20, 0, true)]          // on the level bottom edge: counted by the slanted edge alone
    [InlineData(-1, 10, false)]
    [InlineData(10, 50, false)]        // the top end of an edge is left out
    public void The_crossing_rule_takes_points_inside_a_triangle_and_never_counts_level_edges(float x, float y, bool inside)
    {
        // The slanted edge is x + y = 50, so (10, 10) with sum 20 is inside and (40, 40) with sum
        // 80 is outside. Going right from (−1, 10) crosses both the left and the slanted edge; two
        // crossings mean outside.
        Vector2[] triangle = [new(0, 0), new(50, 0), new(0, 50)];
        Assert.Equal(inside, PolygonCollider2D.Contains(triangle, new Vector2(x, y)));
    }

    [Fact]
    public void A_polygon_image_takes_rays_only_inside_its_collider_and_none_without_one()
    {
        // The input source is static, so the old one is put back in the finally block even when an
        // assertion fails.
        var old = Input.Source;
        Input.Source = new ScriptedInput { ScreenWidth = 960, ScreenHeight = 540 };
        try
        {
            var obj = new SceneObject("Badge");
            obj.Transform.Position = new Vector3(100, 100, 0);
            obj.AddComponent<LayoutRect>().SizeDelta = new Vector2(100, 100);
            var image = obj.AddComponent<IrregularImage>();
            Frame(0);
            // The point lies within the 100 × 100 rectangle, so the refusal comes from the missing
            // collider.
            Assert.False(image.IsRaycastLocationValid(new Vector2(110, 110), null));
            // This collider arrives after the image has started; the last check on this image
            // shows that it is not picked up.
            obj.AddComponent<PolygonCollider2D>().points = [new(0, 0), new(50, 0), new(0, 50)];
            var other = new SceneObject("Other");
            other.AddComponent<LayoutRect>();
            var late = other.AddComponent<IrregularImage>();
            other.AddComponent<PolygonCollider2D>().points = [new(0, 0), new(50, 0), new(0, 50)];
            Frame(0);                                             // the collider is found at start
            // Moves the badge so that (10, 10) would fall inside its late collider too. Its
            // refusal below then cannot be blamed on position.
            obj.Transform.Position = new Vector3(0, 0, 0);
            Assert.True(late.IsRaycastLocationValid(new Vector2(10, 10), null));
            Assert.False(late.IsRaycastLocationValid(new Vector2(40, 40), null));
            Assert.False(image.IsRaycastLocationValid(new Vector2(10, 10), null));   // started without one

            var button = new SceneObject("Hex");
            button.AddComponent<LayoutRect>();
            button.AddComponent<PolygonCollider2D>().points = [new(0, 0), new(50, 0), new(0, 50)];
            var area = button.AddComponent<NonRectangularButtonImage>();
            // The point is inside the collider's triangle, yet the answer is still no.
            Assert.False(area.IsRaycastLocationValid(new Vector2(10, 10), null));    // an overlay canvas: never
            area.Rebuild();
            // A rebuild leaves the mesh without vertices, so this component draws nothing.
            Assert.Equal(0, area.Mesh.currentVertCount);
        }
        finally { Input.Source = old; }
    }

    [Fact]
    public void Sprite_sets_switchers_and_steppers_pick_sprites_by_name_and_index()
    {
        var errors = new List<string>();
        int thread = Environment.CurrentManagedThreadId;
        // The sink keeps errors from this thread alone, since code running in parallel may log to
        // the same place. Leaving the using block removes it.
        using (EngineLog.AddSink((level, text) => { if (level == EngineLogLevel.Error && Environment.CurrentManagedThreadId == thread) errors.Add(text); }))
        {
            var first = Named("coin");
            var twin = Named("coin");
            // The empty entry keeps its index: coin 0, null 1, twin 2, gem 3. The expected errors
            // follow that order, first the empty sprite and then the repeated name.
            var set = new SpriteAssets("Icons", [first, null, twin, Named("gem")]);
            Assert.Equal(["[Icons]SpriteAsset中有Sprite为空！", "[Icons]SpriteAsset中已存在名叫[coin]的Sprite！"], errors);
            // With a repeated name the first sprite wins the lookup by name, while the twin stays
            // reachable by index.
            Assert.Same(first, set.GetSpriteByName("coin"));
            Assert.Same(twin, set.GetSpriteByIndex(2));
            Assert.Null(set.GetSpriteByName("star"));
            var star = Named("star");
            // Adding extends the list at once, giving star index 4, but the lookup by name is
            // filled in OnEnable, so the name is unknown until that runs again.
            set.AddSpriteList([star]);
            Assert.Same(star, set.GetSpriteByIndex(4));
            Assert.Null(set.GetSpriteByName("star"));             // by name after the next enable
            set.OnEnable();
            Assert.Same(star, set.GetSpriteByName("star"));
            // Five entries end at index 4. A bad index throws, whereas an unknown name gives null.
            Assert.Throws<ArgumentOutOfRangeException>(() => set.GetSpriteByIndex(5));
        }

        Sprite[] five = new[] { "a", "b", "c", "d", "e" }.Select(Named).ToArray();
        var stepper = new SceneObject("Stepper");
        stepper.SetActive(false);
        stepper.AddComponent<LayoutRect>();
        var image = stepper.AddComponent<UIImage>();
        var change = stepper.AddComponent<SpriteChange>();
        (change.spriteList, change.offset) = (five, 2);
        var switcher = stepper.AddComponent<SpriteSwitcher>();
        stepper.SetActive(true);
        Frame(0);
        // No Change call has been made: the offset of 2 alone selects index 2 at start.
        Assert.Equal("c", image.sprite!.Name);
        change.Change(4);
        Assert.Equal("b", image.sprite!.Name);                   // (4 + 2) mod 5
        // (−10 + 2) % 5 is −3 in C#, where the remainder keeps the sign, so the list access throws
        // and the shown sprite stays.
        Assert.ThrowsAny<Exception>(() => change.Change(-10));
        Assert.Equal("b", image.sprite!.Name);

        switcher.SpriteList = five;
        switcher.Switch(3);
        Assert.Equal(("d", 3), (image.sprite!.Name, switcher.UseIndex));
        // Both ends outside 0 to 4 are ignored without an exception, and UseIndex keeps its last
        // good value of 3.
        switcher.Switch(-1);
        switcher.Switch(5);
        switcher.SwitchSpriteRenderer(5);
        Assert.Equal(("d", 3), (image.sprite!.Name, switcher.UseIndex));
        switcher.SwitchSpriteRenderer(1);                        // no sprite renderer: only the index moves
        Assert.Equal(("d", 1), (image.sprite!.Name, switcher.UseIndex));
    }

    [Fact]
    public void The_background_camera_waits_for_the_first_scene_change_then_stands_in_while_no_main_camera_exists()
    {
        var keeper = new SceneObject("Keeper");
        // The checker and its solid camera, a child of the keeper, must outlive the scene change
        // that the checker waits for.
        SceneManager.KeepAcrossLoads(keeper);
        var solidObject = new SceneObject("Solid");
        solidObject.Transform.SetParent(keeper.Transform, false);
        var solid = solidObject.AddComponent<Camera>();
        var checker = keeper.AddComponent<BackGroundCameraChecker>();
        checker.m_SolidCamera = solid;
        var main = new SceneObject("MainCamera").AddComponent<Camera>();
        Frame();
        Frame();
        Assert.True(solidObject.ActiveSelf);                      // no scene change yet: nothing happens

        Assert.True(SceneManager.LoadScene(0));                   // the main camera goes with the old scene
        Frame();
        // Made after the load, so it belongs to the new scene; the first main camera was not kept
        // and is gone.
        main = new SceneObject("MainCamera").AddComponent<Camera>();
        Frame();
        Assert.False(solidObject.ActiveSelf);                     // a main camera: the background one goes off
        // Deactivating is enough: an inactive main camera counts as none.
        main.SceneObject.SetActive(false);
        Frame();
        Assert.True(solidObject.ActiveSelf);                      // none: on, once, and it stays
        Frame();
        Assert.True(solidObject.ActiveSelf);
        Assert.True(checker.solidCameraActive);
        main.SceneObject.SetActive(true);
        Frame();
        Assert.False(solidObject.ActiveSelf);
    }

    [Fact]
    public void The_log_relay_hands_over_its_threads_messages_but_not_its_own_or_other_threads()
    {
        var relay = new SceneObject("Relay").AddComponent<LogMessageReceiver>();
        var seen = new List<(string, EngineLogLevel)>();
        relay.onRecive = (text, stack, type) =>
        {
            seen.Add((text, type));
            // Without a guard in the relay this line would feed itself endlessly, as each echo
            // would produce another.
            EngineLog.Log("echo " + text);                        // logged by the callback: not handed back
            // The exception must neither escape from the LogError call nor end the relaying, which
            // the message after "boom" proves.
            if (text == "boom") throw new InvalidOperationException("script error");
        };
        // The relay has not had its first frame yet, so this message is missing from the expected
        // list.
        EngineLog.Log("before start");
        Frame(0);
        EngineLog.LogWarning("low memory");
        var worker = new Thread(() => EngineLog.Log("from a worker"));
        worker.Start();
        // Joining makes sure the worker has logged before the list is compared, so its absence
        // there means something.
        worker.Join();
        EngineLog.LogError("boom");
        EngineLog.Log("still relayed");
        Assert.Equal([("low memory", EngineLogLevel.Warning), ("boom", EngineLogLevel.Error), ("still relayed", EngineLogLevel.Info)], seen);

        // Destroying the object ends the relaying at once; no frame is run before the next
        // message.
        EngineObject.DestroyNow(relay.SceneObject);
        EngineLog.Log("after");
        Assert.Equal(3, seen.Count);
    }
}
