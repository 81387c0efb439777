using Zorv.Engine;

namespace Platform.Tests.Engine;

public class RenderTests
{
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
        var log = TraceBehaviour.Log = new List<string>();
        var t = new TestEngine();
        var obj = new SceneObject("R");
        obj.Transform.LocalPosition = new System.Numerics.Vector3(5, 6, 0);
        obj.AddComponent<TraceBehaviour>().Label = "R";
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
        log.Clear();
        var surface = new Recorder();
        t.Engine.Render(surface);
        t.Engine.FinishFrame();
        Assert.Equal(["R.OnBeforeRender", "R.OnAfterRender"], log);
        Assert.Equal(["rect 5,6 3x4 #ff0000ff", "text top 5,6"], surface.Calls);
    }
}
