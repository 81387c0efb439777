/*
 * Drives key state through a scripted source and reads it back through the static Input class.
 * Changes to the script are followed by a frame before they are checked. The source is shared
 * static state, so the constructor installs it for each test and Dispose shuts the engine down
 * afterwards.
 */
using Zorv.Engine;

namespace Platform.Tests.Engine;

public sealed class KeyInputTests : IDisposable
{
    private readonly TestEngine m_world = new();
    private readonly ScriptedInput m_input = new();

    /// <summary>
    /// Field initializers run before this body, so the engine already exists when the source is
    /// replaced.
    /// </summary>
    public KeyInputTests() => Input.Source = m_input;

    public void Dispose() => m_world.Engine.Shutdown();

    [Fact]
    public void A_key_press_is_down_in_one_frame_and_held_until_released()
    {
        m_input.PressKey(KeyCode.LeftAlt);
        m_world.Frame();
        Assert.Equal((true, true, false), (Input.GetKeyDown(KeyCode.LeftAlt), Input.GetKey(KeyCode.LeftAlt), Input.GetKey(KeyCode.LeftControl)));
        Assert.True(Input.GetKeyDown(KeyCode.LeftAlt), "asked twice in the same frame");
        m_world.Frame();
        Assert.Equal((false, true), (Input.GetKeyDown(KeyCode.LeftAlt), Input.GetKey(KeyCode.LeftAlt)));
        m_input.ReleaseKey(KeyCode.LeftAlt);
        m_world.Frame();
        Assert.False(Input.GetKey(KeyCode.LeftAlt));
        // The cast is required: NoKeyboard declares no GetKey, so the call reaches the interface's
        // default body, which can't be called through the class type.
        Assert.False(((IInputSource)new NoKeyboard()).GetKey(KeyCode.A), "a source without a keyboard holds no key");
    }

    private sealed class NoKeyboard : IInputSource
    {
        public System.Numerics.Vector2 MousePosition => default;
        public bool GetMouseButton(int button) => false;
        public bool GetMouseButtonDown(int button) => false;
        public bool GetMouseButtonUp(int button) => false;
        public System.Numerics.Vector2 MouseScrollDelta => default;
        public IReadOnlyList<Touch> Touches => [];
        public int ScreenWidth => 1;
        public int ScreenHeight => 1;
        public bool GyroEnabled { get; set; }
        public System.Numerics.Vector3 GyroRotationRate => default;
    }
}
