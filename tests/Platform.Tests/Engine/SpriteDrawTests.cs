/*
 * Renders sprites through a real camera onto a recording surface and compares the draw calls as
 * text. Most tests follow one pattern: Scene sets up engine and camera, MakeUnit or Square adds
 * sprites, Render runs a whole frame, something is changed, and the next Render must show the new
 * state. Since the sprite has already been drawn once, a value remembered from the earlier frame
 * would show up as a wrong corner, region or tint. Visibility callbacks and changes made in the
 * middle of a pass are covered as well.
 */
using System.Numerics;
using Zorv.Engine;

namespace Platform.Tests.Engine;

/// <summary>
/// Sprites drawn by the engine's passes after changes to the renderer, the objects above it and the
/// set of enabled drawables, made after the sprite was drawn once.
/// </summary>
public class SpriteDrawTests
{
    // 200 × 100 pixels through a camera at z -10 looking along +z, 10 pixels a unit: world (x, y)
    // lands on (100 + 10x, 50 - 10y).
    private sealed class Recorder : IDrawSurface
    {
        public List<string> Calls { get; } = new();
        public int Width => 200;
        public int Height => 100;
        public void FillRectangle(float x, float y, float width, float height, Color color) => Calls.Add($"rect {x},{y}");
        public void DrawText(string text, float x, float y, int size, Color color) { }
        /// <summary>
        /// Recorded too, so that a sprite drawn as plain triangles would not match the expected
        /// text.
        /// </summary>
        public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) => Calls.Add($"fill {P(a)} {P(b)} {P(c)} {color}");

        /// <summary>
        /// Corners run bottom left, bottom right, top right, top left. A sprite from (-1, -1) to
        /// (1, 1) therefore gives 90:60 110:60 110:40 90:40.
        /// </summary>
        public void DrawTexturedQuad(Texture texture, Rect region, Vector2 bl, Vector2 br, Vector2 tr, Vector2 tl, Color tint, bool flipX) =>
            Calls.Add($"{texture.Name} [{region.X} {region.Y} {region.Width} {region.Height}] {P(bl)} {P(br)} {P(tr)} {P(tl)} {tint}{(flipX ? " flipped" : "")}");

        /// <summary>
        /// Rounding to whole pixels absorbs float error. Adding 0 turns a negative zero into plain
        /// zero, which would otherwise print as -0.
        /// </summary>
        private static string P(Vector2 p) => $"{MathF.Round(p.X) + 0}:{MathF.Round(p.Y) + 0}";
    }

    private sealed class Watcher : Behaviour
    {
        public List<string> Log { get; } = new();
        protected override void OnBecameVisible() => Log.Add("visible");
        protected override void OnBecameInvisible() => Log.Add("invisible");
    }

    /// <summary>
    /// 4 × 4 pixels at 4 bytes each make the 64 bytes. The tests tell sprites apart by region, not
    /// by pixel content.
    /// </summary>
    private static readonly Texture Sheet = new("sheet", 4, 4, new byte[64]);

    private static Sprite Picture(Rect rect, Rect region) => new(Sheet, rect, region);

    private static TestEngine Scene()
    {
        var t = new TestEngine();
        var camera = new SceneObject("Camera");
        camera.Transform.Position = new Vector3(0, 0, -10);
        // The size is half the height of the view, so 10 units fill the 100 pixels, which gives
        // the 10 pixels a unit.
        camera.AddComponent<Camera>().OrthographicSize = 5;
        return t;
    }

    /// <summary>
    /// Runs one complete frame in the engine's order: clock, update, render, finish. The surface is
    /// new each time, so the result holds the calls of this frame alone.
    /// </summary>
    private static List<string> Render(TestEngine t)
    {
        var surface = new Recorder();
        t.Clock.Advance(0.01);
        t.Engine.UpdateFrame();
        t.Engine.Render(surface);
        t.Engine.FinishFrame();
        return surface.Calls;
    }

    // A unit: a root object, the body one level down with a 2 × 2 sprite around its origin.
    public sealed record Unit(Transform Root, Transform Body, SpriteRenderer Renderer);

    /// <summary>
    /// The renderer sits one level below the root, so a change to the root must reach it through
    /// its parent.
    /// </summary>
    private static Unit MakeUnit()
    {
        var root = new SceneObject("Unit").Transform;
        var body = new SceneObject("Body").Transform;
        body.SetParent(root, keepWorldPlacement: false);
        var renderer = body.SceneObject.AddComponent<SpriteRenderer>();
        renderer.Sprite = Picture(new Rect(-1, -1, 2, 2), new Rect(0, 0, 2, 2));
        return new Unit(root, body, renderer);
    }

    private const string White = "#ffffffff";

    /// <summary>
    /// Each row gives a name, a change and the calls expected after it. Moving the root by 3 adds
    /// 30 to each x; scaling it by 2 doubles the distance from the centre at 100:50. A quarter turn
    /// takes the bottom left corner from (-1, -1) to (1, -1), so the list of corners starts at
    /// 110:60.
    /// </summary>
    public static TheoryData<string, Action<Unit>, string> Changes => new()
    {
        { "nothing", _ => { }, $"sheet [0 0 2 2] 90:60 110:60 110:40 90:40 {White}" },
        { "tint", u => u.Renderer.Color = new Color(255, 0, 0), "sheet [0 0 2 2] 90:60 110:60 110:40 90:40 #ff0000ff" },
        { "mirrored", u => u.Renderer.SetFlipX(true), $"sheet [0 0 2 2] 90:60 110:60 110:40 90:40 {White} flipped" },
        { "a sprite of the same size from another region", u => u.Renderer.Sprite = Picture(new Rect(-1, -1, 2, 2), new Rect(2, 2, 2, 2)),
            $"sheet [2 2 2 2] 90:60 110:60 110:40 90:40 {White}" },
        { "a sprite of another size", u => u.Renderer.Sprite = Picture(new Rect(0, 0, 2, 1), new Rect(0, 0, 2, 1)),
            $"sheet [0 0 2 1] 100:50 120:50 120:40 100:40 {White}" },
        { "root moved", u => u.Root.Position = new Vector3(3, 0, 0), $"sheet [0 0 2 2] 120:60 140:60 140:40 120:40 {White}" },
        { "root scaled", u => u.Root.LocalScale = new Vector3(2, 2, 2), $"sheet [0 0 2 2] 80:70 120:70 120:30 80:30 {White}" },
        { "root turned a quarter", u => u.Root.LocalRotation = Rotation.Euler(0, 0, 90), $"sheet [0 0 2 2] 110:60 110:40 90:40 90:60 {White}" },
        { "body moved", u => u.Body.LocalPosition = new Vector3(0, 1, 0), $"sheet [0 0 2 2] 90:50 110:50 110:30 90:30 {White}" },
        { "body scaled then root moved", u => { u.Body.LocalScale = new Vector3(2, 1, 1); u.Root.Position = new Vector3(0, -2, 0); },
            $"sheet [0 0 2 2] 80:80 120:80 120:60 80:60 {White}" },
        { "body put under another root", u =>
            {
                // The new parent puts the centre at 100 - 50 = 50, and its scale of one half
                // leaves 5 pixels to each side: 45 to 55.
                var other = new SceneObject("Other").Transform;
                other.Position = new Vector3(-5, 0, 0);
                other.LocalScale = new Vector3(0.5f, 0.5f, 0.5f);
                u.Body.SetParent(other, keepWorldPlacement: false);
            }, $"sheet [0 0 2 2] 45:55 55:55 55:45 45:45 {White}" },
        { "root put under another then that moved", u =>
            {
                // The parent moves after the root was attached, so the move has to travel down two
                // levels. Three units up put the centre at 50 - 30 = 20.
                var other = new SceneObject("Other").Transform;
                u.Root.SetParent(other, keepWorldPlacement: false);
                other.Position = new Vector3(0, 3, 0);
            }, $"sheet [0 0 2 2] 90:30 110:30 110:10 90:10 {White}" },
        { "body taken to the roots then root moved", u => { u.Body.SetParent(null, keepWorldPlacement: false); u.Root.Position = new Vector3(5, 0, 0); },
            $"sheet [0 0 2 2] 90:60 110:60 110:40 90:40 {White}" },
        { "disabled and enabled again after a move", u => { u.Renderer.Enabled = false; u.Root.Position = new Vector3(0, 1, 0); u.Renderer.Enabled = true; },
            $"sheet [0 0 2 2] 90:50 110:50 110:30 90:30 {White}" },
        { "deactivated, turned and activated", u => { u.Root.SceneObject.SetActive(false); u.Body.LocalRotation = Rotation.Euler(0, 0, 90); u.Root.SceneObject.SetActive(true); },
            $"sheet [0 0 2 2] 110:60 110:40 90:40 90:60 {White}" },
        { "the same sprite given again", u => u.Renderer.Sprite = u.Renderer.Sprite, $"sheet [0 0 2 2] 90:60 110:60 110:40 90:40 {White}" },
        { "mirrored twice over", u => { u.Renderer.SetFlipX(true); u.Renderer.SetFlipX(true); }, $"sheet [0 0 2 2] 90:60 110:60 110:40 90:40 {White} flipped" },
        { "mirrored and back", u => { u.Renderer.SetFlipX(true); u.Renderer.SetFlipX(false); }, $"sheet [0 0 2 2] 90:60 110:60 110:40 90:40 {White}" },
        { "another sprite and mirror while disabled, both given again once enabled", u =>
            {
                // The values are set while the renderer is disabled and set again, unchanged, once
                // it is enabled. The second setting changes nothing by itself, so the first must
                // not have been lost.
                var other = Picture(new Rect(0, 0, 2, 1), new Rect(0, 0, 2, 1));
                u.Renderer.Enabled = false;
                u.Renderer.Sprite = other;
                u.Renderer.SetFlipX(true);
                u.Renderer.Enabled = true;
                u.Renderer.Sprite = other;
                u.Renderer.SetFlipX(true);
            }, $"sheet [0 0 2 1] 100:50 120:50 120:40 100:40 {White} flipped" },
        { "sprite taken away", u => u.Renderer.Sprite = null, "" },
        { "sprite taken away twice over", u => { u.Renderer.Sprite = null; u.Renderer.Sprite = null; }, "" },
        { "sprite taken away and given back", u => { u.Renderer.Sprite = null; u.Renderer.Sprite = Picture(new Rect(0, 0, 1, 1), new Rect(1, 1, 1, 1)); },
            $"sheet [1 1 1 1] 100:50 110:50 110:40 100:40 {White}" },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_sprite_is_drawn_as_it_stands_after_a_change_since_it_was_last_drawn(string change, Action<Unit> apply, string drawn)
    {
        var t = Scene();
        var unit = MakeUnit();
        // This first frame matters: it makes the engine draw the sprite in its starting state, so
        // that the change comes after a drawing.
        Assert.Equal([$"sheet [0 0 2 2] 90:60 110:60 110:40 90:40 {White}"], Render(t));
        apply(unit);
        // The calls are joined into one text, so an extra or missing call fails as well as a wrong
        // one.
        Assert.True(string.Join("\n", Render(t)) == drawn, change);
        t.Engine.Shutdown();
    }

    /// <summary>
    /// The view reaches from -10 to 10 on x and -5 to 5 on y. In the scaling row the body's offset
    /// of 2 becomes 80 and its half width 40, so it covers x 40 to 120, wholly outside.
    /// </summary>
    public static TheoryData<string, Action<Unit>> MovesOutOfView => new()
    {
        { "root moved", u => u.Root.Position = new Vector3(50, 0, 0) },
        { "body moved", u => u.Body.LocalPosition = new Vector3(0, 50, 0) },
        { "root scaled with the body off its origin", u => { u.Body.LocalPosition = new Vector3(2, 0, 0); u.Root.LocalScale = new Vector3(40, 0.1f, 1); } },
        { "a sprite far off", u => u.Renderer.Sprite = Picture(new Rect(40, 0, 2, 2), new Rect(0, 0, 2, 2)) },
    };

    [Theory]
    [MemberData(nameof(MovesOutOfView))]
    public void A_sprite_moved_out_of_the_picture_and_back_hears_both(string move, Action<Unit> apply)
    {
        var t = Scene();
        var unit = MakeUnit();
        // Placed on the renderer's own object, where the visibility callbacks arrive.
        var watcher = unit.Body.SceneObject.AddComponent<Watcher>();
        Render(t);
        Assert.True(unit.Renderer.IsVisible);
        apply(unit);
        Render(t);
        Assert.False(unit.Renderer.IsVisible, move);
        // Switching the unit off and on while it is out of view must neither make it visible nor
        // add an entry to the log.
        unit.Root.SceneObject.SetActive(false);
        unit.Root.SceneObject.SetActive(true);
        Render(t);
        Assert.False(unit.Renderer.IsVisible, move);
        // back where it started
        unit.Root.Position = Vector3.Zero;
        // Position, scale, offset and sprite are all put back, since each row changed a different
        // one of them.
        unit.Root.LocalScale = Vector3.One;
        unit.Body.LocalPosition = Vector3.Zero;
        unit.Renderer.Sprite = Picture(new Rect(-1, -1, 2, 2), new Rect(0, 0, 2, 2));
        Render(t);
        Assert.True(unit.Renderer.IsVisible, move);
        // Three entries for four frames: the callbacks report changes of visibility, not each
        // frame's state.
        Assert.Equal(["visible", "invisible", "visible"], watcher.Log);
        t.Engine.Shutdown();
    }

    [Fact]
    public void A_copy_of_a_drawn_sprite_and_its_original_are_drawn_each_with_its_own_values()
    {
        var t = Scene();
        var original = MakeUnit();
        original.Renderer.Color = new Color(255, 0, 0);
        original.Renderer.SetFlipX(true);
        // Drawn before it is copied, so that anything the renderer keeps from drawing exists when
        // the copy is made.
        Render(t);
        // a copy starts unmirrored
        var copy = EngineObject.Instantiate(original.Root.SceneObject);
        // The renderer sits on the body below the copied root, so it has to be looked up among the
        // children.
        var copyRenderer = copy.GetComponentInChildren<SpriteRenderer>()!;
        copyRenderer.Color = new Color(0, 0, 255);
        // The lower order puts the copy first in the list of calls, which fixes the order of the
        // two expected lines.
        copyRenderer.SortingOrder = -1;
        copy.Transform.Position = new Vector3(3, 0, 0);
        // Changed after the copy was made: the copy must keep region 0 0 while the original shows
        // region 2 0.
        original.Renderer.Sprite = Picture(new Rect(-1, -1, 2, 2), new Rect(2, 0, 2, 2));
        Assert.Equal(
        [
            "sheet [0 0 2 2] 120:60 140:60 140:40 120:40 #0000ffff",
            "sheet [2 0 2 2] 90:60 110:60 110:40 90:40 #ff0000ff flipped",
        ], Render(t));
        t.Engine.Shutdown();
    }

    // Turns one renderer off and another on when its own comes into view.
    private sealed class Swapper : Behaviour
    {
        public Behaviour? Off, On;
        /// <summary>
        /// Runs inside the pass that tests visibility, so it changes the set of enabled renderers
        /// while the engine is working through it.
        /// </summary>
        protected override void OnBecameVisible()
        {
            Off!.Enabled = false;
            On!.Enabled = true;
        }
    }

    // Draws a rectangle, turning one renderer off and another on the first time.
    private sealed class SwappingDrawable : Drawable
    {
        public Behaviour? Off, On;
        public override void Draw(IDrawSurface surface)
        {
            surface.FillRectangle(0, 0, 1, 1, Color.White);
            // A null Off marks the swap as done, so later frames draw only the rectangle and leave
            // both renderers alone.
            if (Off == null) return;
            Off.Enabled = false;
            On!.Enabled = true;
            Off = null;
        }
    }

    private static SpriteRenderer Square(string name, float x)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = new Vector3(x, 0, 0);
        var r = obj.AddComponent<SpriteRenderer>();
        r.Sprite = Picture(new Rect(-1, -1, 2, 2), new Rect(0, 0, 2, 2));
        return r;
    }

    /// <summary>
    /// Covers the same swap in two passes. One renderer leaves and another enters, so the number of
    /// enabled ones is unchanged and a count alone would not reveal it.
    /// </summary>
    [Fact]
    public void A_renderer_turned_on_during_a_pass_waits_for_the_next_pass_though_it_took_the_place_of_one_turned_off()
    {
        // while visibility is tested
        var t = Scene();
        var first = Square("first", 0);
        var off = Square("off", 3);
        var on = Square("on", 6);
        on.Enabled = false;
        var swapper = first.SceneObject.AddComponent<Swapper>();
        (swapper.Off, swapper.On) = (off, on);
        // The swap happens while visibility is tested, ahead of drawing, so the renderer turned on
        // is drawn in this very frame at x 150 to 170. It missed the visibility pass, though, so
        // IsVisible stays false until the next frame.
        Assert.Equal(
        [
            $"sheet [0 0 2 2] 90:60 110:60 110:40 90:40 {White}",
            $"sheet [0 0 2 2] 150:60 170:60 170:40 150:40 {White}",
        ], Render(t));
        Assert.False(on.IsVisible);
        Assert.False(off.IsVisible);
        Render(t);
        Assert.True(on.IsVisible);
        t.Engine.Shutdown();

        // while drawing
        t = Scene();
        // Created before the squares and with the same order, so it draws first and swaps them
        // before either has been reached.
        var swapping = new SceneObject("swapping").AddComponent<SwappingDrawable>();
        off = Square("off", 3);
        on = Square("on", 6);
        on.Enabled = false;
        (swapping.Off, swapping.On) = (off, on);
        // The one turned off is skipped and the one turned on has to wait, which leaves the
        // rectangle alone in this frame.
        Assert.Equal(["rect 0,0"], Render(t));
        // The next drawing pass starts with the new set, so the square at x 6 now follows the
        // rectangle.
        Assert.Equal(["rect 0,0", $"sheet [0 0 2 2] 150:60 170:60 170:40 150:40 {White}"], Render(t));
        t.Engine.Shutdown();
    }
}
