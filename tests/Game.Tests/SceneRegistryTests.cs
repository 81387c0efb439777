/*
 * Checks that the program's scene components can be created by name, and that a scene built from
 * data behaves in a running engine. The first class compares the component types found by
 * reflection with the registry. The second loads the ui_sample scene and drives it by hand:
 * m_input holds the pointer state, m_clock the time, and Frame advances the clock and runs one
 * engine frame. Both call RegisterComponents before they use the registry or load a scene.
 */
using System.Reflection;
using Zorv.Engine;
using Rect = Zorv.Engine.Rect;

namespace Game.Tests;

public sealed class SceneRegistryTests
{
    /// <summary>Every component type that scene data could name: public, concrete, made without arguments.</summary>
    private static IEnumerable<Type> ComponentTypes() =>
        LuaExportConfig.OwnAssemblies()
            .SelectMany(a => a.GetExportedTypes())
            .Where(t => typeof(Component).IsAssignableFrom(t) && t != typeof(Transform) && !t.IsAbstract && !t.ContainsGenericParameters
                        && t.GetConstructor(Type.EmptyTypes) is not null)
            .OrderBy(t => t.FullName, StringComparer.Ordinal);

    [Fact]
    public void Every_component_type_is_in_the_scene_registry()
    {
        Zorv.Game.Program.RegisterComponents();
        // Lookup is by full type name, and the missing names are gathered first so that one
        // failure lists them all.
        var missing = ComponentTypes().Where(t => !ComponentRegistry.IsRegistered(t.FullName!)).Select(t => t.FullName).ToList();
        Assert.True(missing.Count == 0, "not registered: " + string.Join(" ", missing));
    }
}

/// <summary>The sample UI scene of the program's content, loaded from its build list and clicked.</summary>
[Collection(SampleBattleTests.Battles)]
public sealed class UISampleSceneTests : IDisposable
{
    private readonly ManualClock m_clock = new();
    private readonly ScriptedInput m_input = new();
    private readonly Engine m_engine;

    public UISampleSceneTests()
    {
        Zorv.Game.Program.RegisterComponents();
        Assert.True(Zorv.Game.BuildList.TryRead(Path.Combine(AppContext.BaseDirectory, "scenes"), out var scenes, out string problem), problem);
        m_engine = new Engine(new EngineSettings { Clock = m_clock, BuildScenes = scenes });
        Input.Source = m_input;
        // The pointer starts far outside the 400 by 240 panel, so that it rests on nothing until
        // the test moves it.
        m_input.MoveTo(5000, 5000);
    }

    public void Dispose() => m_engine.Shutdown();

    private void Frame()
    {
        m_clock.Advance(0.01);
        m_engine.RunFrame();
    }

    [Fact]
    public void A_scene_file_holds_a_canvas_an_image_a_text_and_a_button_with_their_values()
    {
        Assert.True(m_engine.Scenes.LoadScene("ui_sample"));
        Frame();
        Assert.NotNull(SceneObject.Find("EventSystem")!.GetComponent<EventSystem>());
        Assert.NotNull(SceneObject.Find("Canvas")!.GetComponent<UICanvas>());
        UIImage panel = SceneObject.Find("Canvas/Panel")!.GetComponent<UIImage>()!;
        Assert.Equal(new Color(0x20, 0x28, 0x38, 0xe0), panel.color);
        Assert.False(panel.raycastTarget);
        Assert.Equal(new Rect(0, 0, 400, 240), panel.rectTransform.Rect);
        UIText title = SceneObject.Find("Canvas/Title")!.GetComponent<UIText>()!;
        Assert.Equal(("Ready for battle", 28), (title.text, title.fontSize));
        var button = SceneObject.Find("Canvas/Start")!.GetComponent<Zorv.UI.ClickButton>()!;
        Assert.Equal("Start", SceneObject.Find("Canvas/Start/Label")!.GetComponent<UIText>()!.text);
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);

        m_input.MoveTo(140, 210);   // inside the button
        m_input.Press();
        // Press and release get a frame each, so the engine meets the pointer down in one frame
        // and up in the next.
        Frame();
        m_input.Release();
        Frame();
        m_input.MoveTo(300, 100);   // on the panel, which takes no pointer
        m_input.Press();
        Frame();
        // One click in total: the first press and release counted, and the press on the panel
        // added nothing.
        Assert.Equal(1, clicks);
    }
}
