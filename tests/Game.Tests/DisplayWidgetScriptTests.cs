/*
 * Drives the small display widgets from Lua and checks the result on the C# side, in the
 * components they change. Each test builds its scene objects, runs a frame on the script host,
 * publishes the widgets as Lua globals and then runs a script against them. The first test covers
 * sprites, greying, icon offset, sorting order and text keys; the second covers the marquee text,
 * polygon hit tests and log messages.
 */
using System.Numerics;
using Zorv.Engine;
using Zorv.Platform;
using Zorv.UI;

namespace Game.Tests;

// The script-object manager is process-wide: not beside a running program.
[Collection(SampleBattleTests.Battles)]
public sealed class DisplayWidgetScriptTests : IDisposable
{
    private readonly ScriptHost m_host = new();

    public void Dispose() => m_host.Dispose();

    private void Run(string code) => m_host.Run(code);

    private void Global(string name, object value) => m_host.Global(name, value);

    /// <summary>
    /// The sprite's name is what the tests look at; the texture behind it is a shared one under a
    /// prefixed name.
    /// </summary>
    private static Sprite Named(string name) => new(Texture.Shared("script-" + name), new Rect(0, 0, 1, 1), name);

    [Fact]
    public void Scripts_switch_sprites_grey_images_pop_icons_order_particles_and_read_text_keys()
    {
        var icon = new SceneObject("Icon");
        icon.AddComponent<LayoutRect>();
        var image = icon.AddComponent<UIImage>();
        var switcher = icon.AddComponent<SpriteSwitcher>();
        switcher.SpriteList = [Named("bronze"), Named("silver"), Named("gold")];
        var gray = icon.AddComponent<ImageGray>();
        gray.grayMaterial = Material.Shared("UI/Gray");
        icon.AddComponent<LocalizationText>().TextKey = 1042;
        var pop = icon.AddComponent<ImageSelectAnimation>();
        pop.m_PosOffset = new Vector3(0, 8, 0);
        var fx = new SceneObject("Sparks");
        var order = fx.AddComponent<ParticalOrder>();
        var burst = fx.AddComponent<ParticleSystem>();
        var child = new SceneObject("Trail");
        // The trail hangs under the particle object so that the order set on the parent can be
        // seen to reach a child's renderer as well.
        child.Transform.SetParent(fx.Transform, false);
        var trail = child.AddComponent<SpriteRenderer>();
        m_host.Frame(0.02);
        Global("Switcher", switcher);
        Global("Gray", gray);
        Global("Key", icon.GetComponent<LocalizationText>()!);
        Global("Pop", pop);
        Global("Order", order);
        Global("Set", new SpriteAssets("Medals", switcher.SpriteList));
        // With three sprites the valid indexes are 0 to 2, so Switch(3) and Switch(-1) must leave
        // index 2 in use. An unknown sprite name gives nil rather than an error.
        Run("""
            Switcher:Switch(2)
            assert(Switcher.UseIndex == 2)
            Switcher:Switch(3)
            Switcher:Switch(-1)
            assert(Switcher.UseIndex == 2 and Switcher.SpriteList.Length == 3)
            Gray:SetEnable(true)
            assert(Gray.grayMaterial.Name == "UI/Gray")
            assert(Key.TextKey == 1042)
            Key.TextKey = 7
            Pop:SelectImmediately()
            Order:SetOrder(31)
            assert(Order.order == 31)
            assert(Set:GetSpriteByName("silver").Name == "silver" and Set:GetSpriteByIndex(0).Name == "bronze")
            assert(Set:GetSpriteByName("platinum") == nil)
            """);
        // Index 2 is the third sprite, which also shows that the two out-of-range switches did not
        // touch the image.
        Assert.Equal("gold", image.sprite!.Name);
        Assert.Same(gray.grayMaterial, image.material);
        Assert.Equal(7, icon.GetComponent<LocalizationText>()!.TextKey);
        Assert.Equal(new Vector3(0, 8, 0), icon.Transform.LocalPosition);
        Assert.Equal((31, 31), (burst.SortingOrder, trail.SortingOrder));
        // Both effects must undo themselves: the image goes back to no material, and the icon
        // gives up its offset of 8 and returns to zero.
        Run("Gray:SetEnable(false) Pop:UnSelectImmediately()");
        Assert.Null(image.material);
        Assert.Equal(Vector3.Zero, icon.Transform.LocalPosition);
    }

    [Fact]
    public void Scripts_set_a_marquee_text_test_polygon_hits_and_hear_the_log()
    {
        var frame = new SceneObject("Frame");
        frame.AddComponent<LayoutRect>().SizeDelta = new Vector2(100, 20);
        var label = new SceneObject("Label");
        label.Transform.SetParent(frame.Transform, false);
        // The label is 160 wide in a frame of 100, so the text overflows, and its pivot lies on
        // its left edge.
        var rect = label.AddComponent<LayoutRect>();
        (rect.SizeDelta, rect.Pivot) = (new Vector2(160, 20), new Vector2(0, 0.5f));
        label.AddComponent<UIText>();
        var flow = label.AddComponent<FlowText>();
        var badge = new SceneObject("Badge");
        badge.AddComponent<LayoutRect>();
        // A right triangle whose slanted side is x + y = 50. The point (10, 10) sums to 20 and
        // lies inside; (40, 40) sums to 80 and lies outside, although it is within the triangle's
        // bounding box.
        badge.AddComponent<PolygonCollider2D>().points = [new(0, 0), new(50, 0), new(0, 50)];
        var hit = badge.AddComponent<IrregularImage>();
        var relay = new SceneObject("Relay").AddComponent<LogMessageReceiver>();
        m_host.Frame(0.02);
        Global("Flow", flow);
        Global("Hit", hit);
        Global("Relay", relay);
        Run("""
            Flow.text = "A very long city name"
            assert(Flow.text == "A very long city name")
            local V = CS.System.Numerics.Vector2
            assert(Hit:IsRaycastLocationValid(V(10, 10), nil) == true)
            assert(Hit:IsRaycastLocationValid(V(40, 40), nil) == false)
            Heard = {}
            Relay.onRecive = function(text, stack, kind) Heard[#Heard + 1] = text .. "/" .. tostring(kind) end
            """);
        // Half the frame's width of 100 to the left of its centre: with the pivot on the left
        // edge, x = -50 puts the text's start on the frame's left edge.
        Assert.Equal(-50, rect.AnchoredPosition.X, 3);            // left-aligned at once
        EngineLog.LogWarning("disk almost full");
        // The fourth argument of find turns off Lua patterns, and a result of 1 means that the
        // message begins with the logged text.
        Run("assert(#Heard == 1 and Heard[1]:find('disk almost full', 1, true) == 1, Heard[1])");
    }
}
