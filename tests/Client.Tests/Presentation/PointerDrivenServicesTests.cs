/*
 * Checks two ways in which pointer input reaches script services. One test presses a real UI
 * element and follows the press through UISound and the sound table to the event posted by
 * SoundEngine. The other calls ExecuteUIEvents from Lua and uses PointerRecorder, attached beside
 * the widget, to see which event arrives. Both use the canvas and frames of UIPointerWorld, and
 * the sound test swaps static state that it must put back.
 */
using BattleInterface;
using Client.Tests.Platform;
using Zorv.Engine;
using Zorv.Platform.Services;
using Zorv.Script;
using Zorv.UI;

namespace Client.Tests.Presentation;

/// <summary>Records the pointer events its object receives.</summary>
public sealed class PointerRecorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    /// <summary>
    /// Kept in order of arrival and with repeats, so a doubled or extra event shows up in the
    /// comparison.
    /// </summary>
    public readonly List<string> Seen = new();
    public void OnPointerDown(PointerEventData eventData) => Seen.Add("down");
    public void OnPointerUp(PointerEventData eventData) => Seen.Add("up");
    public void OnPointerClick(PointerEventData eventData) => Seen.Add("click");
}

/// <summary>Services the scripts reach through real pointer events: the press sound and simulated UI events.</summary>
[Collection(PlatformCollection.Name)]
public sealed class PointerDrivenServicesTests : IDisposable
{
    private readonly UIPointerWorld m_world = new();

    public void Dispose() => m_world.Dispose();

    [Fact]
    public void A_real_press_on_a_ui_element_plays_its_sound()
    {
        var sound = new SoundEngine();
        // Both are static and shared with other tests, so the old values are kept here for the
        // finally block, which restores them even when an assertion fails.
        var (oldSound, oldScheme) = (SoundEngine.Current, SoundPlayback.Scheme);
        SoundEngine.Current = sound;
        sound.Output = new Client.Tests.Platform.FakeSoundOutput();
        sound.DefineBank("UI", "Play_Click");
        SoundPlayback.Scheme = () => new SoundOnlyScheme(new cfg_Sound { nSoundID = 7, strEvent = "Play_Click", strSwitchGroup = "", strSwitch = "" });
        try
        {
            sound.LoadBank("UI", -1);
            var button = m_world.Control<PressButton>("Button", 100, 100);
            // The id leads to the event: 7 matches nSoundID in the scheme row, whose strEvent
            // "Play_Click" is the event defined in bank "UI". Breaking any link leaves Posts
            // empty.
            button.SceneObject.AddComponent<UISound>().soundID = 7;
            m_world.Frame();
            m_world.Click(300, 300);                 // beside the button: nothing
            Assert.Empty(sound.Posts);
            m_world.Press(150, 120);
            Assert.Single(sound.Posts);
            Assert.StartsWith("Play_Click on ", sound.Posts[0]);
            Assert.EndsWith(" -> 1", sound.Posts[0]);
            // The count is checked again after the release, since a sound tied to the up or click
            // event would add a second post.
            m_world.Release();
            Assert.Single(sound.Posts);              // only the press plays
        }
        finally
        {
            SoundEngine.Current = oldSound;
            SoundPlayback.Scheme = oldScheme;
        }
    }

    /// <summary>
    /// With -1 the widget decides: a press button gets down, a state button up, a double-click
    /// button click. Other numbers work only for a matching widget, so 4 gives up on a state button
    /// and nothing on a press button.
    /// </summary>
    [Theory]
    [InlineData("press", 2, "down")]
    [InlineData("press", 3, "up")]
    [InlineData("press", 4, "")]
    [InlineData("press", -1, "down")]
    [InlineData("state", 4, "up")]
    [InlineData("state", 3, "")]     // pointer up is for a press button only
    [InlineData("state", 2, "")]
    [InlineData("state", -1, "up")]
    [InlineData("clickable", -1, "click")]
    [InlineData("clickable", 2, "")]
    [InlineData("none", -1, "")]
    [InlineData("press", 5, "")]
    public void Simulated_ui_events_reach_the_object_by_its_widget(string widget, int nType, string expected)
    {
        var go = new SceneObject("Target");
        // "none" matches no case, leaving an object with a recorder but no widget, which must
        // receive nothing.
        switch (widget)
        {
            case "press": go.AddComponent<PressButton>(); break;
            case "state": go.AddComponent<StateButton>(); break;
            case "clickable": go.AddComponent<DoubleClickButton>(); break;
        }
        var seen = go.AddComponent<PointerRecorder>();
        m_world.Frame();
        using var env = new LuaEnv();
        var binding = new LuaBinding(env);
        binding.Export([typeof(Zorv.Script.Utility), typeof(SceneObject)], [], []);
        binding.PushAny(env.L, go);
        env.SetGlobal("Target");
        // The second call passes nil and must not raise a Lua error, as that would make DoString
        // return false; the error text then becomes the assertion message.
        Assert.True(env.DoString($"CS.Zorv.Script.Utility.ExecuteUIEvents(Target, {nType})\nCS.Zorv.Script.Utility.ExecuteUIEvents(nil, {nType})", "=test", out string? error), error);
        Assert.Equal(expected, string.Join(",", seen.Seen));
    }
}
