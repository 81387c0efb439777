using System.Numerics;
using Zorv.Engine;

namespace Client.Tests.Presentation;

/// <summary>An engine on a manual clock with a scripted pointer, an event system and an overlay canvas (window pixels).</summary>
internal sealed class UIPointerWorld : IDisposable
{
    public ManualClock Clock { get; } = new();
    public Zorv.Engine.Engine Engine { get; }
    public ScriptedInput Input { get; } = new();
    public EventSystem Events { get; }
    public SceneObject Canvas { get; }

    public UIPointerWorld()
    {
        Engine = new Zorv.Engine.Engine(new EngineSettings { Clock = Clock });
        Zorv.Engine.Input.Source = Input;
        Input.MoveTo(5000, 5000);
        Events = new SceneObject("EventSystem").AddComponent<EventSystem>();
        Canvas = new SceneObject("Canvas");
        Canvas.AddComponent<UICanvas>();
    }

    public void Dispose() => Engine.Shutdown();

    /// <summary>A 100 x 50 image with its lower-left corner at (x, y) and the component T on it.</summary>
    public T Control<T>(string name, float x = 0, float y = 0) where T : Component, new()
    {
        var go = new SceneObject(name);
        go.Transform.SetParent(Canvas.Transform, false);
        var rect = go.AddComponent<LayoutRect>();
        rect.Pivot = Vector2.Zero;
        rect.SizeDelta = new Vector2(100, 50);
        rect.AnchoredPosition = new Vector2(x, y);
        go.AddComponent<UIImage>();
        return go.AddComponent<T>();
    }

    public void Frame(double seconds = 1.0 / 60)
    {
        Clock.Advance(seconds);
        Engine.RunFrame();
    }

    /// <summary>Frames of 1/100 s until the given time has passed.</summary>
    public void Wait(double seconds)
    {
        for (int i = 0; i < (int)Math.Round(seconds * 100); i++) Frame(0.01);
    }

    public void Press(float x, float y, int button = 0)
    {
        Input.MoveTo(x, y);
        Input.Press(button);
        Frame(0.01);
    }

    public void Release(int button = 0)
    {
        Input.Release(button);
        Frame(0.01);
    }

    /// <summary>Press and release: 0.02 s.</summary>
    public void Click(float x, float y, int button = 0)
    {
        Press(x, y, button);
        Release(button);
    }
}
