/*
 * Tests the entities placed on the map: castle markers that change layout with the zoom, pulse and
 * blink, touch callbacks, and units that patrol around a point. Castle builds a marker with the
 * child objects that the entity looks up by name, and its arguments leave some out. Zoom layouts
 * take effect within the call, while pulses, blinks and patrols advance as m_world runs frames.
 * The frame loops count on 60 frames a second, so 0.1 s is six frames.
 */
using System.Numerics;
using Scene;
using Zorv.Engine;
using Zorv.Game;

namespace Client.Tests.Presentation;

[Collection(SpriteAnimatorCollection.Name)]
public sealed class MapMarkerTests : IDisposable
{
    private static readonly Texture s_texture = Texture.Shared("map-marker-tests");
    private readonly PresentationWorld m_world = new(withSorting: false);

    public void Dispose() => m_world.Dispose();

    private static SceneObject Child(SceneObject parent, string name, bool active = true)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        o.SetActive(active);
        return o;
    }

    /// <summary>
    /// Builds the marker while it is inactive and activates it only when its children and
    /// m_ScaleTransform are in place, so it first becomes active complete. The labels start hidden,
    /// which lets a test see which of them a layout shows.
    /// </summary>
    private static CastleEntity Castle(bool nameMerged = true, bool coin = true, Color? iconColor = null)
    {
        var obj = new SceneObject("Castle");
        obj.SetActive(false);
        obj.AddComponent<SpriteRenderer>().Sprite = new Sprite(s_texture, new Rect(-0.5f, 0, 1, 1));
        var tile = obj.AddComponent<TileBase>();
        tile.LocalRect = new Rect(-0.5f, 0, 1, 1);
        var icon = Child(obj, "Icon");
        icon.AddComponent<SpriteRenderer>().Color = iconColor ?? Color.White;
        // The scale differs from one on purpose of the pulse checks: an effect has to multiply the
        // saved scale, and the result must return to exactly (2, 2, 1).
        icon.Transform.LocalScale = new Vector3(2, 2, 1);
        Child(obj, "SpriteName", active: false);
        Child(obj, "Teamsprite", active: false);
        if (nameMerged) Child(obj, "NameMerged", active: false);
        if (coin) Child(obj, "Coin");
        Child(obj, "ActorText", active: false);
        var castle = obj.AddComponent<CastleEntity>();
        castle.m_ScaleTransform = icon.Transform;
        obj.SetActive(true);
        return castle;
    }

    private static Transform Part(CastleEntity c, string name) => c.Transform.Find(name)!;
    /// <summary>
    /// Reads the child's own active flag, so the state of its parent has no influence.
    /// </summary>
    private static bool Shown(CastleEntity c, string name) => Part(c, name).SceneObject.ActiveSelf;
    private static Vector3 S(float s) => new(s, s, s);

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Below a zoom of 100 the scale is 1.2 + 0.012 x zoom: 50 gives 1.8 and 99.9 gives 2.3988. The
    /// coin gets 18 more on x and y but not on z. The callback receives the castle's id and true
    /// for the close layout.
    /// </summary>
    [Theory]
    [InlineData(0f, 1.2f)]
    [InlineData(50f, 1.8f)]
    [InlineData(99.9f, 2.3988f)]
    public void Close_layout_scales_the_merged_name_and_coin_and_shows_the_actor_text_for_persons(float zoom, float s)
    {
        var c = Castle();
        c.castleID = 7;
        c.isPerson = true;
        (int, bool)? told = null;
        c.onScaleCastle = (id, close) => told = (id, close);
        // Shown beforehand so that the layout has something to hide.
        Part(c, "SpriteName").SceneObject.SetActive(true);
        c.ScalePaopao(zoom);
        Near(S(s), Part(c, "NameMerged").LocalScale);
        Near(new Vector3(s + 18, s + 18, s), Part(c, "Coin").LocalScale);
        Assert.True(Shown(c, "NameMerged") && Shown(c, "ActorText"));
        Assert.False(Shown(c, "SpriteName") || Shown(c, "Teamsprite"));
        Assert.Equal((7, true), told);
    }

    /// <summary>
    /// From a zoom of 100 on, the scale is zoom / 40 with a ceiling of 3: 110 gives 2.75, 120 gives
    /// 3, and 500 stays at 3. A hero's label wins when the castle is also a member. With neither
    /// flag no label appears, yet the coin is still scaled and the callback still runs.
    /// </summary>
    [Theory]
    [InlineData(100f, true, false, "SpriteName", 2.5f)]
    [InlineData(110f, false, true, "Teamsprite", 2.75f)]
    [InlineData(500f, true, true, "SpriteName", 3f)]
    [InlineData(120f, false, false, null, 3f)]
    public void Far_layout_shows_the_hero_or_team_label_and_hides_the_close_ones(float zoom, bool hero, bool member, string? label, float s)
    {
        var c = Castle();
        c.castleID = 3;
        c.isHero = hero;
        c.isMember = member;
        c.isPerson = true;
        c.ScalePaopao(10f); // close layout first: names hidden, merged name shown
        (int, bool)? told = null;
        c.onScaleCastle = (id, close) => told = (id, close);

        c.ScalePaopao(zoom);
        Assert.False(Shown(c, "NameMerged") || Shown(c, "ActorText"));
        foreach (var name in new[] { "SpriteName", "Teamsprite" })
        {
            Assert.Equal(name == label, Shown(c, name));
            if (name == label) Near(S(s), Part(c, name).LocalScale);
            else Assert.Equal(Vector3.One, Part(c, name).LocalScale);
        }
        Near(new Vector3(s + 18, s + 18, s), Part(c, "Coin").LocalScale);
        Assert.Equal((3, false), told);
    }

    /// <summary>
    /// The missing merged name raises the exception before the first change, so the label is still
    /// shown, the coin unscaled and the callback silent. At a zoom of 100 neither the merged name
    /// nor the coin is required.
    /// </summary>
    [Fact]
    public void Close_layout_without_the_merged_name_fails_before_changing_anything_and_the_far_layout_needs_none()
    {
        var c = Castle(nameMerged: false);
        Part(c, "SpriteName").SceneObject.SetActive(true);
        bool told = false;
        c.onScaleCastle = (_, _) => told = true;
        Assert.Throws<NullReferenceException>(() => c.ScalePaopao(20f));
        Assert.True(Shown(c, "SpriteName"));
        Assert.Equal(Vector3.One, Part(c, "Coin").LocalScale);
        Assert.False(told);

        var bare = Castle(nameMerged: false, coin: false);
        // The check is that this call does not throw.
        bare.ScalePaopao(100f);
    }

    /// <summary>
    /// Setting the hook's zoom calls the marker at once, without a frame. Subscribing twice still
    /// gives one call per change, and a single removal ends it.
    /// </summary>
    [Fact]
    public void Zoom_changes_reach_a_subscribed_visible_marker_once_and_stop_after_removal()
    {
        var hook = m_world.CameraObject.AddComponent<MapZoomHook>();
        var c = Castle();
        c.SetPosition(0, 0);
        int calls = 0;
        c.onScaleCastle = (_, _) => calls++;
        // Visibility is brought up to date by a frame, so one has to run before IsRendering is
        // read.
        m_world.Frame();
        Assert.True(c.IsRendering());

        c.AddZoomChangeHandler();
        c.AddZoomChangeHandler();
        hook.zoom = 50f;
        Assert.Equal(1, calls);
        Near(S(1.8f), Part(c, "NameMerged").LocalScale);

        c.RemoveZoomChangeHandler();
        hook.zoom = 100f;
        Assert.Equal(1, calls);

        // Off screen, a subscribed marker ignores zoom changes.
        c.AddZoomChangeHandler();
        c.SetPosition(5000, 5000);
        m_world.Frame();
        Assert.False(c.IsRendering());
        hook.zoom = 100f;
        Assert.Equal(1, calls);
    }

    /// <summary>
    /// Each step adds the factor up to the peak and then takes it off again: 0.25 gives 1.25, 1.5,
    /// 1.25, 1. A factor of 1 would reach 2, so it is cut to 1.5 and the next step is already back
    /// at 1.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 1.5f, new[] { 1.25f, 1.5f, 1.25f, 1f })]
    [InlineData(1f, 1.5f, new[] { 1.5f, 1f })]
    [InlineData(2f, 1.5f, new[] { 1.5f, 1f })]
    public void A_pulse_swells_to_its_peak_and_back_to_the_saved_scale(float factor, float max, float[] steps)
    {
        var c = Castle();
        var icon = c.m_ScaleTransform!;
        c.StartScaleEffect(factor, max, 0.1f);
        // The first step is applied inside StartScaleEffect, so it is recorded before any frame
        // runs. Dividing by 2 removes the icon's own scale.
        var seen = new List<float> { icon.LocalScale.Y / 2f };
        // The limit of 120 frames keeps a pulse that does not end from hanging the test; the
        // assertion after the loop then fails.
        for (int frame = 0; frame < 120 && c.IsPulsing; frame++)
        {
            var before = icon.LocalScale;
            m_world.Frame();
            if (icon.LocalScale != before) seen.Add(icon.LocalScale.Y / 2f);
        }
        Assert.False(c.IsPulsing);
        Assert.Equal(steps, seen.Select(v => MathF.Round(v, 4)).ToArray());
        Assert.Equal(new Vector3(2, 2, 1), icon.LocalScale);
    }

    [Fact]
    public void A_pulse_without_a_scale_part_does_nothing_and_a_restart_begins_again()
    {
        var c = Castle();
        c.StartScaleEffect(0.25f, 2f, 0.1f);
        for (int i = 0; i < 7; i++) m_world.Frame();
        c.StartScaleEffect(0.25f, 2f, 0.1f);
        // The first step, 1.25 times the saved (2, 2, 1), is (2.5, 2.5, 1.25). Measured from the
        // already enlarged icon, the result would be bigger with each restart.
        Near(new Vector3(2.5f, 2.5f, 1.25f), c.m_ScaleTransform!.LocalScale);

        var obj = new SceneObject("Plain");
        obj.AddComponent<TileBase>();
        var plain = obj.AddComponent<CastleEntity>();
        plain.StartScaleEffect(1, 2, 0.1f);
        plain.SetSelected(true, 0.1f, 0.5f, 0.1f);
        Assert.False(plain.IsPulsing);
    }

    /// <summary>
    /// The upper four bits of alpha hold the intensity; the lower four, here 7, and the other
    /// channels must not change. The blink starts from full intensity, not from the stored 3, and
    /// its first step is applied immediately: 0.75 x 15 = 11.25 becomes 11, and 0.5 x 15 = 7.5
    /// becomes 7.
    /// </summary>
    [Fact]
    public void Selection_blink_walks_the_intensity_nibble_between_floor_and_one_and_unselect_leaves_white()
    {
        var c = Castle(iconColor: new Color(10, 20, 30, 0x37));
        var r = c.m_ScaleTransform!.SceneObject.GetComponent<SpriteRenderer>()!;
        c.SetSelected(true, 0.25f, 0.5f, 0.1f);
        var nibbles = new List<int> { r.Color.A >> 4 };
        for (int i = 0; i < 60; i++)
        {
            var before = r.Color.A;
            m_world.Frame();
            Assert.Equal(0x07, r.Color.A & 0x0F);
            Assert.Equal(new Color(10, 20, 30, r.Color.A), r.Color);
            // One sample after each sixth frame, the length of a 0.1 s step, gives ten samples
            // besides the first.
            if (i % 6 == 5) nibbles.Add(r.Color.A >> 4);
        }
        // 0.75, 0.5, (0.25 -> floor 0.5), 0.75, 1, (1.25 -> 1), 0.75 ...
        Assert.Equal(new[] { 11, 7, 7, 11, 15, 15, 11, 7, 7, 11, 15 }, nibbles.ToArray());

        c.SetSelected(false, 0.25f, 0.5f, 0.1f);
        // Deselecting sets white and does not bring back the colour the icon had before. The
        // frames that follow show that the blink no longer writes to it.
        Assert.Equal(Color.White, r.Color);
        for (int i = 0; i < 20; i++) m_world.Frame();
        Assert.Equal(Color.White, r.Color);
    }

    /// <summary>
    /// Each touch or exit method is called once before its callback is set, which must do nothing,
    /// and once after.
    /// </summary>
    [Fact]
    public void Touches_forward_the_castle_id_and_disabling_forgets_the_selection_marker()
    {
        var c = Castle();
        c.castleID = 42;
        int touched = 0;
        c.OnTouched();
        c.onTouchCastle = id => touched = id;
        c.OnTouched();
        Assert.Equal(42, touched);

        var bubble = new SceneObject("Bubble").AddComponent<PaopaoEntity>();
        bubble.castleID = 9;
        bubble.OnTouched();
        bubble.onTouchPaopao = id => touched = id;
        bubble.OnTouched();
        Assert.Equal(9, touched);

        var chute = new SceneObject("Chute").AddComponent<ParachuteEntity>();
        chute.OnParachuteAniExit();
        bool exited = false;
        chute.parachuteAniExitCallback = () => exited = true;
        chute.OnParachuteAniExit();
        Assert.True(exited);

        c.m_Selected = new SceneObject("Sel").Transform;
        c.SceneObject.SetActive(false);
        Assert.Null(c.m_Selected);

        c.SceneObject.SetActive(true);
        c.SetRotation(0, 0.70710677f, 0, 0.70710677f);
        // A quaternion and its negative are the same rotation, so the size of the dot product is
        // compared and its sign ignored.
        Assert.True(MathF.Abs(Quaternion.Dot(new Quaternion(0, 0.70710677f, 0, 0.70710677f), c.Transform.Rotation)) > 0.99999f);
    }

    /// <summary>
    /// Patrols move on the X and Z plane, so Z becomes the second component here and height is left
    /// out.
    /// </summary>
    private static Vector2 Ground(Component c) => new(c.Transform.Position.X, c.Transform.Position.Z);

    /// <summary>
    /// StartPatrol takes the unit's present place as the origin and starts walking at once.
    /// Throughout 20 s the unit must stay within the radius, keep its height, and stand exactly on
    /// the target whenever a walk ends.
    /// </summary>
    [Fact]
    public void A_patrol_walks_within_its_radius_stands_and_walks_again_and_stops_where_it_is()
    {
        // A fixed seed makes the random targets the same on each run.
        EngineRandom.InitState(1234);
        var unit = new SceneObject("Guard");
        unit.Transform.Position = new Vector3(10, 0.5f, -4);
        var patrol = unit.AddComponent<PatrolEntity>();
        patrol.radius = 3;
        patrol.speed = 2;
        patrol.stayTime = 0.5f;
        patrol.StartPatrol();
        Assert.Equal(new Vector2(10, -4), patrol.originPos);
        Assert.Equal(PatrolState.Walking, patrol.state);

        var targets = new List<Vector2>();
        for (int i = 0; i < 60 * 20; i++)
        {
            var before = patrol.state;
            m_world.Frame();
            Assert.True(Vector2.Distance(patrol.originPos, Ground(patrol)) <= 3.0001f);
            Assert.Equal(0.5f, unit.Transform.Position.Y);
            if (before == PatrolState.Walking && patrol.state == PatrolState.Stand)
            {
                Assert.True(Vector2.Distance(patrol.targetPos, Ground(patrol)) < 1e-4f);
                targets.Add(patrol.targetPos);
            }
        }
        // The longest leg, 6 units across the circle at speed 2, takes 3 s; with 0.5 s of
        // standing, 20 s leave room for at least five targets.
        Assert.True(targets.Count >= 3, $"only {targets.Count} targets reached");

        patrol.StopPatrol();
        var where = unit.Transform.Position;
        for (int i = 0; i < 30; i++) m_world.Frame();
        Assert.Equal(PatrolState.None, patrol.state);
        Assert.Equal(where, unit.Transform.Position);
    }

    /// <summary>
    /// With a radius of zero the target is the origin itself, so the direction must be a plain zero
    /// vector and the unit must not move. The states still alternate, with 0.2 s of standing
    /// between walks.
    /// </summary>
    [Fact]
    public void A_patrol_of_radius_zero_walks_to_its_origin_stands_and_repeats()
    {
        var unit = new SceneObject("Still");
        unit.Transform.Position = new Vector3(1, 0, 2);
        var patrol = unit.AddComponent<PatrolEntity>();
        patrol.radius = 0;
        patrol.stayTime = 0.2f;
        patrol.StartPatrol();
        Assert.Equal(Vector2.Zero, patrol.curDir);
        var states = new List<PatrolState>();
        for (int i = 0; i < 60; i++)
        {
            m_world.Frame();
            // Only changes of state are recorded, so the list shows the order and not how long
            // each one lasted.
            if (states.Count == 0 || states[^1] != patrol.state) states.Add(patrol.state);
        }
        Assert.Equal(new Vector3(1, 0, 2), unit.Transform.Position);
        Assert.Equal([PatrolState.Walking, PatrolState.Stand, PatrolState.Walking, PatrolState.Stand], states.Take(4));
    }
}
