/*
 * Tests the health bar shown over a unit, along with two small components, ControlScale and
 * CardItem. Bar builds the child objects that HealthBar looks for by name while the bar is
 * inactive, and waking it lets the component find them; the tests then call its setters and read
 * scales, texts and colours back from the children. Blinking and scale control run over time, so
 * those tests step the world frame by frame, while the bone test expects the bar to move within
 * the call that turns or animates the unit.
 */
using System.Numerics;
using Game;
using Zorv.Engine;
using Zorv.Platform;
using Zorv.Game;
using Zorv.Render;
using static Client.Tests.Presentation.AnimatorFixture;

namespace Client.Tests.Presentation;

[Collection(SpriteAnimatorCollection.Name)]
public sealed class HealthBarTests : IDisposable
{
    private static readonly Texture s_texture = Texture.Shared("healthbar-tests");
    private readonly PresentationWorld m_world = new(withSorting: false);

    public void Dispose() => m_world.Dispose();

    /// <summary>
    /// The parent is set without keeping the world position, so the child's local values stay as
    /// authored. A colour is used only together with a sprite.
    /// </summary>
    private static SceneObject Child(SceneObject parent, string name, bool sprite = false, bool text = false, Color? color = null)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        if (sprite) o.AddComponent<SpriteRenderer>().Color = color ?? Color.White;
        if (text) o.AddComponent<OutlineTextMeshWrapper>();
        return o;
    }

    /// <summary>A bar with background and fill; a level badge or a value text; made inactive, then woken.</summary>
    private static HealthBar Bar(bool levelBadge, SceneObject? parent = null, Action<SceneObject>? extra = null, bool nameText = true)
    {
        var bar = new SceneObject("Bar");
        // Waking must come last: HealthBar collects its parts and renderers at that moment, so
        // children added later would be missed.
        bar.SetActive(false);
        if (parent != null) bar.Transform.SetParent(parent.Transform, false);
        // This background colour becomes the bar's OriginColor, which the blink test starts from
        // and returns to.
        bar.AddComponent<SpriteRenderer>().Color = new Color(10, 20, 30, 255);
        var fill = Child(bar, "HpBar", sprite: true, color: new Color(200, 0, 0, 255));
        // The height of 0.5 differs from 1 so that a SetAmount which overwrote more than the width
        // would be noticed.
        fill.Transform.LocalScale = new Vector3(2, 0.5f, 1);
        if (levelBadge)
        {
            var badge = Child(bar, "LevelBg", sprite: true);
            badge.Transform.LocalPosition = new Vector3(0, 0.3f, 0.1f);
            Child(badge, "LevelValue", text: true);
        }
        else Child(bar, "HpValue", text: true);
        Child(bar, "Name", text: nameText);
        // Runs before the component is added, so a test can put in extra children that HealthBar
        // will see when it wakes.
        extra?.Invoke(bar);
        var hb = bar.AddComponent<HealthBar>();
        bar.SetActive(true);
        return hb;
    }

    private static Transform Fill(HealthBar hb) => hb.Transform.Find("HpBar")!;
    private static string TextAt(HealthBar hb, string path) => hb.Transform.Find(path)!.SceneObject.GetComponent<OutlineTextMeshWrapper>()!.text;

    /// <summary>
    /// The fill is limited to 0 to 1 and NaN gives 0, while the text shows the hit points as
    /// passed, as in 150/100. A negative maximum leaves only the current value; a maximum of zero
    /// is still written.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 50, 100, 0.5f, "50/100")]
    [InlineData(1.5f, 150, 100, 1f, "150/100")]
    [InlineData(-1f, 0, 100, 0f, "0/100")]
    [InlineData(0f, 0, 0, 0f, "0/0")]
    [InlineData(1f, 50, -1, 1f, "50")]
    [InlineData(float.NaN, 3, -5, 0f, "3")]
    public void Amount_clamps_the_fill_keeps_the_authored_height_and_writes_the_value(float amount, int hp, int maxHp, float fill, string text)
    {
        var hb = Bar(levelBadge: false);
        hb.SetAmount(amount, hp, maxHp);
        Assert.Equal(fill, hb.Fill);
        Assert.Equal(new Vector3(fill, 0.5f, 1), Fill(hb).LocalScale);
        Assert.Equal(text, TextAt(hb, "HpValue"));
    }

    [Fact]
    public void A_bar_with_a_level_badge_has_no_value_text_and_shifts_the_badge_when_shown()
    {
        // The extra value text is there to show that the badge decides: it stays empty after
        // SetAmount although it exists.
        var hb = Bar(levelBadge: true, extra: bar => Child(bar, "HpValue", text: true));
        hb.SetAmount(0.25f, 25, 100);
        Assert.Equal(new Vector3(0.25f, 0.5f, 1), Fill(hb).LocalScale);
        Assert.Equal("", TextAt(hb, "HpValue"));

        hb.SetLevel(12);
        Assert.Equal("12", TextAt(hb, "LevelBg/LevelValue"));
        hb.SetName("Knight");
        Assert.Equal("Knight", TextAt(hb, "Name"));

        var badge = hb.Transform.Find("LevelBg")!;
        hb.ShowHpBar(true);
        // Only x moves, from 0 to -0.194; hiding the bar must bring it back to 0.
        Assert.Equal(new Vector3(-0.194f, 0.3f, 0.1f), badge.LocalPosition);
        Assert.True(hb.GetComponent<SpriteRenderer>()!.Enabled && Fill(hb).SceneObject.GetComponent<SpriteRenderer>()!.Enabled);
        hb.ShowHpBar(false);
        Assert.Equal(new Vector3(0, 0.3f, 0.1f), badge.LocalPosition);
        Assert.False(hb.GetComponent<SpriteRenderer>()!.Enabled);
        Assert.False(Fill(hb).SceneObject.GetComponent<SpriteRenderer>()!.Enabled);
    }

    [Theory]
    [InlineData(false, true)]   // no fill
    [InlineData(true, false)]   // neither level badge nor value text
    public void Missing_parts_fail_creation_with_a_null_reference(bool withFill, bool withValue)
    {
        var errors = new List<string>();
        // A failure while waking is logged instead of thrown to the caller, so the test collects
        // error messages that begin with the component's name.
        using (EngineLog.AddSink((l, m) => { if (l == EngineLogLevel.Error && m.StartsWith("HealthBar.")) lock (errors) errors.Add(m); }))
        {
            var bar = new SceneObject("Broken");
            bar.SetActive(false);
            if (withFill) Child(bar, "HpBar", sprite: true);
            if (withValue) Child(bar, "HpValue", text: true);
            bar.AddComponent<HealthBar>();
            bar.SetActive(true);
        }
        Assert.Single(errors);
        Assert.Contains("NullReferenceException", errors[0]);
    }

    [Fact]
    public void Level_or_name_on_a_child_without_text_fails_and_no_child_does_nothing()
    {
        var plain = Bar(levelBadge: false);
        plain.SetLevel(3); // no "LevelValue" anywhere: nothing
        // Here the child exists but has no text component, which is an error, unlike a child that
        // is absent altogether.
        var wrong = Bar(levelBadge: false, extra: b => { Child(b, "LevelValue"); });
        Assert.Throws<NullReferenceException>(() => wrong.SetLevel(3));
        var plainName = Bar(levelBadge: false, nameText: false);
        Assert.Throws<NullReferenceException>(() => plainName.SetName("x"));
    }

    [Fact]
    public void Colour_changes_reach_every_renderer_but_the_excluded_ones()
    {
        var hb = Bar(levelBadge: false, extra: b =>
        {
            Child(b, "Glow", sprite: true, color: new Color(1, 2, 3, 4));
            Child(b, "Hidden", sprite: true, color: new Color(5, 6, 7, 8)).SetActive(false);
        });
        // Excludes a renderer by the name of its object, and is called before the colour change it
        // should be kept out of.
        hb.NoneBlinkRender("Glow");
        hb.SetColor32(100, 110, 120, 130);
        var c = new Color(100, 110, 120, 130);
        // The new colour also becomes the base to which a later blink returns.
        Assert.Equal(c, hb.OriginColor);
        Assert.Equal(c, hb.GetComponent<SpriteRenderer>()!.Color);
        Assert.Equal(c, Fill(hb).SceneObject.GetComponent<SpriteRenderer>()!.Color);
        Assert.Equal(new Color(1, 2, 3, 4), hb.Transform.Find("Glow")!.SceneObject.GetComponent<SpriteRenderer>()!.Color);
        // Children inactive at creation are not in the set.
        Assert.Equal(new Color(5, 6, 7, 8), hb.Transform.Find("Hidden")!.SceneObject.GetComponent<SpriteRenderer>()!.Color);
    }

    [Fact]
    public void Blink_whitens_and_returns_to_the_base_colour_and_a_restart_begins_from_it()
    {
        var hb = Bar(levelBadge: false);
        var bg = hb.GetComponent<SpriteRenderer>()!;
        var origin = new Color(10, 20, 30, 255);
        Assert.Equal(origin, hb.OriginColor);

        // The blink lasts 1 s; the 30 frames that follow are half of it.
        hb.PlayBlink(1f);
        Assert.True(hb.IsBlinking);
        // Half-way the sine is at its top: almost white.
        for (int i = 0; i < 30; i++) m_world.Frame();
        // Not compared with pure white, because the frames need not land exactly on the peak of
        // the sine.
        Assert.True(bg.Color.R > 240 && bg.Color.G > 240 && bg.Color.B > 240, $"mid-blink {bg.Color}");
        Assert.Equal(bg.Color, Fill(hb).SceneObject.GetComponent<SpriteRenderer>()!.Color);

        hb.PlayBlink(1f);
        Assert.True(hb.IsBlinking);
        // A factor of 0 leaves the base colour unchanged, so the restart does not begin from the
        // whitened colour on screen.
        Assert.Equal(HealthBar.TowardWhite(origin, 0f), bg.Color); // restarted at t = 0

        // Half as many frames again as the blink needs, so it has surely ended.
        for (int i = 0; i < 90; i++) m_world.Frame();
        Assert.False(hb.IsBlinking);
        Assert.Equal(origin, bg.Color);
        // The fill was authored as (200, 0, 0) but ends in the background's colour: a blink
        // returns all its renderers to the one base colour.
        Assert.Equal(origin, Fill(hb).SceneObject.GetComponent<SpriteRenderer>()!.Color);

        hb.PlayBlink(1f);
        m_world.Frame();
        // Stopped after one frame, the bar must restore the base colour at once, without another
        // frame.
        hb.StopBlink();
        Assert.False(hb.IsBlinking);
        Assert.Equal(origin, bg.Color);
    }

    /// <summary>
    /// Alpha is blended like the colours, and halves round up: 10 + 0.5 * 245 = 132.5 becomes 133,
    /// and 40 + 0.5 * 215 = 147.5 becomes 148.
    /// </summary>
    [Theory]
    [InlineData(0f, 10, 20, 30, 40)]
    [InlineData(1f, 255, 255, 255, 255)]
    [InlineData(0.5f, 133, 138, 143, 148)]
    public void Toward_white_blends_every_channel(float factor, int r, int g, int b, int a) =>
        Assert.Equal(new Color((byte)r, (byte)g, (byte)b, (byte)a), HealthBar.TowardWhite(new Color(10, 20, 30, 40), factor));

    [Fact]
    public void The_bar_follows_the_units_hp_bone_through_turns_and_animation_changes()
    {
        var idle = Animation("idle", DirectionType.Six, 3, 1);
        // The heights differ from one position to the next, and from the constant 2 of the run
        // animation, so a bar that missed a change would be in the wrong place.
        Bone(idle, "HP", new Vector3(0, 1, 0), new Vector3(0, 1.2f, 0), new Vector3(0, 1.4f, 0));
        var run = Animation("run", DirectionType.Six, 3, 2, loop: true);
        Bone(run, "HP", new Vector3(0, 2, 0), new Vector3(0, 2, 0), new Vector3(0, 2, 0));
        var unit = Animator("Unit", idle, [run]);
        unit.Transform.Position = new Vector3(3, 0, 4);
        var hb = Bar(levelBadge: false, parent: unit.SceneObject);
        // No frame has run yet, so the bar must take the bone's position as it wakes.
        Assert.Equal(unit.GetBonePosition("HP"), hb.Transform.Position);

        unit.SetForward(1, 0);
        Assert.Equal(unit.GetBonePosition("HP"), hb.Transform.Position);
        unit.Play("run", 1f);
        // The unit's position (3, 0, 4) plus the run bone's height of 2.
        Assert.Equal(new Vector3(3, 2, 4), hb.Transform.Position);

        // Once destroyed, the bar no longer listens.
        EngineObject.DestroyNow(hb.SceneObject);
        // Nothing is asserted after these calls; the test fails if the unit still notifies the
        // destroyed bar and that throws.
        unit.Play("idle", 1f);
        unit.SetForward(0, 1);
    }

    [Fact]
    public void Control_scale_keeps_the_world_scale_under_a_scaled_parent()
    {
        var parent = new SceneObject("P");
        parent.Transform.LocalScale = new Vector3(2, 4, 0.5f);
        var child = new SceneObject("C");
        child.Transform.SetParent(parent.Transform, false);
        var cs = child.AddComponent<ControlScale>();
        m_world.Frame();
        // One divided by the parent's scale on each axis, 1/2, 1/4 and 1/0.5, which keeps the
        // world scale at 1.
        Assert.Equal(new Vector3(0.5f, 0.25f, 2), child.Transform.LocalScale);
        cs.SetScale(new Vector3(3, 3, 3));
        // SetScale takes a world scale and applies it in the call, without waiting for a frame.
        Assert.Equal(new Vector3(3, 3, 3), child.Transform.LossyScale);
        parent.Transform.LocalScale = new Vector3(6, 1, 1);
        m_world.Frame();
        // The target of 3 is kept after the parent changes: 3 / 6 = 0.5 on x and 3 / 1 on the
        // other axes.
        Assert.Equal(new Vector3(0.5f, 3, 3), child.Transform.LocalScale);

        // Without a parent there is no scale to divide by, and the call throws.
        var orphan = new SceneObject("O").AddComponent<ControlScale>();
        Assert.Throws<NullReferenceException>(() => orphan.SetScale(Vector3.One));
    }

    [Fact]
    public void Card_item_puts_back_its_authored_size_whenever_enabled()
    {
        var card = new SceneObject("Card");
        // Inactive first, so that width and height are set before the component is enabled and
        // applies them.
        card.SetActive(false);
        var rect = card.AddComponent<LayoutRect>();
        var item = card.AddComponent<CardItem>();
        item.width = 120;
        item.height = 80;
        card.SetActive(true);
        Assert.Equal(new Vector2(120, 80), rect.SizeDelta);
        // A size changed from outside lasts only until the card is next enabled.
        rect.SizeDelta = new Vector2(5, 5);
        card.SetActive(false);
        card.SetActive(true);
        Assert.Equal(new Vector2(120, 80), rect.SizeDelta);
    }
}
