/*
 * Checks what the engine draws and in which order. One test renders a frame onto a recording
 * surface and compares the callbacks and draw calls; the other reads the draw list after each of a
 * chain of changes, before and after a frame, to see that it never goes stale.
 */
using Zorv.Engine;

namespace Platform.Tests.Engine;

public class RenderTests
{
    /// <summary>
    /// Writes each draw call as a line of text, so that order and arguments are compared together.
    /// </summary>
    private sealed class Recorder : IDrawSurface
    {
        public List<string> Calls { get; } = new();
        public int Width => 100;
        public int Height => 100;
        public void FillRectangle(float x, float y, float width, float height, Color color) => Calls.Add($"rect {x},{y} {width}x{height} {color}");
        public void DrawText(string text, float x, float y, int size, Color color) => Calls.Add($"text {text} {x},{y}");
    }

    [Fact]
    public void RenderRunsBeforeRenderThenDrawablesBySortOrderThenAfterRender()
    {
        TraceBehaviour.EnsureRegistered();
        // The log is static and shared by all TraceBehaviour instances, so the test puts in a
        // fresh list before creating any.
        var log = TraceBehaviour.Log = new List<string>();
        var t = new TestEngine();
        var obj = new SceneObject("R");
        obj.Transform.LocalPosition = new System.Numerics.Vector3(5, 6, 0);
        obj.AddComponent<TraceBehaviour>().Label = "R";
        // The text is added before the rectangle but has the higher sort order, so the expected
        // result tells sorting from order of creation.
        var front = obj.AddComponent<ScreenText>();
        front.Text = "top";
        front.SortOrder = 2;
        var back = obj.AddComponent<ScreenRectangle>();
        back.Width = 3;
        back.Height = 4;
        back.Color = Color.Red;
        var hidden = new SceneObject("H").AddComponent<ScreenRectangle>();
        hidden.Enabled = false;

        t.Clock.Advance(0.001);
        t.Engine.UpdateFrame();
        // Drops what the update logged, leaving only the callbacks made while rendering.
        log.Clear();
        var surface = new Recorder();
        t.Engine.Render(surface);
        t.Engine.FinishFrame();
        Assert.Equal(["R.OnBeforeRender", "R.OnAfterRender"], log);
        Assert.Equal(["rect 5,6 3x4 #ff0000ff", "text top 5,6"], surface.Calls);
    }

    [Fact]
    public void TheDrawListFollowsEveryChangeBetweenFrames()
    {
        var t = new TestEngine();
        var d = new Dictionary<string, ScreenRectangle>();
        // b and d share order 1 and keep the order they were added in, which gives b, d, c, a.
        foreach (var (name, order) in new[] { ("a", 3), ("b", 1), ("c", 2), ("d", 1) })
        {
            d[name] = new SceneObject(name).AddComponent<ScreenRectangle>();
            d[name].SortOrder = order;
        }
        string Order() => string.Concat(t.Engine.DrawList().Select(x => x.SceneObject.Name));
        Assert.Equal("bdca", Order());
        // Asked again with nothing changed, the list must come out the same.
        Assert.Equal("bdca", Order());
        // The rows build on one another, so their order matters. After the first row a is 0, b and
        // d are 1 and c is 2; by the last, e is 5, b is 6 and a is 9.
        foreach (var (change, expected) in new (Action, string)[]
        {
            (() => d["a"].SortOrder = 0, "abdc"),
            (() => d["b"].Enabled = false, "adc"),
            // Enabled again it comes after the others of its order.
            (() => d["b"].Enabled = true, "adbc"),
            (() => (d["e"] = new SceneObject("e").AddComponent<ScreenRectangle>()).SortOrder = 1, "adbec"),
            (() => d["d"].SceneObject.SetActive(false), "abec"),
            (() => EngineObject.DestroyNow(d["c"].SceneObject), "abe"),
            (() => d["e"].SortOrder = 5, "abe"),
            (() => d["a"].SortOrder = 9, "bea"),
            // Changed and changed back: the order stands; a change after that is still seen.
            (() => { d["a"].SortOrder = 0; d["a"].SortOrder = 9; }, "bea"),
            (() => d["b"].SortOrder = 6, "eba"),
            (() => d["b"].SortOrder = 6, "eba"),
        })
        {
            change();
            Assert.Equal(expected, Order());
            // A frame in between must not disturb the order or bring back a removed entry.
            t.Frame();
            Assert.Equal(expected, Order());
        }
    }
}
