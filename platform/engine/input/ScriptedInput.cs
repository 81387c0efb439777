/*
 * Code sets input through calls such as Press, Scroll and SetTouches, and readers get it back
 * through the IInputSource members. Held buttons, held keys and touches are plain state that lasts
 * until changed. Presses, releases and wheel steps also arm a Latch, which ties itself to the
 * frame of the first query, so the caller needs no per-frame reset and an event not yet asked
 * about stays pending.
 */
using System.Numerics;

namespace Zorv.Engine;

/// <summary>
/// An input source driven by code: headless runs and tests. A press, release or wheel step is seen as
/// "this frame" in the first frame that asks for it and in no later one.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private const int Buttons = 3;
    private readonly bool[] m_held = new bool[Buttons];
    private readonly Latch[] m_down = NewLatches();
    private readonly Latch[] m_up = NewLatches();
    private Latch m_scroll = new();
    private Vector2 m_scrollValue;
    private readonly List<Touch> m_touches = new();
    private readonly HashSet<KeyCode> m_keys = new();
    private readonly Dictionary<KeyCode, Latch> m_keyDown = new();

    public Vector2 MousePosition { get; set; }
    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;
    public bool GyroEnabled { get; set; }
    public Vector3 GyroRotationRate { get; set; }
    public IReadOnlyList<Touch> Touches => m_touches;

    public void MoveTo(float x, float y) => MousePosition = new Vector2(x, y);

    public void Press(int button = 0)
    {
        // The button must be 0 to 2 here, or the array index throws; the queries answer false for
        // other numbers.
        m_held[button] = true;
        m_down[button].Arm();
    }

    public void Release(int button = 0)
    {
        m_held[button] = false;
        m_up[button].Arm();
    }

    public void Scroll(float x, float y)
    {
        // A second step before the first is read replaces it; steps do not add up.
        m_scrollValue = new Vector2(x, y);
        m_scroll.Arm();
    }

    public void PressKey(KeyCode key)
    {
        m_keys.Add(key);
        if (!m_keyDown.TryGetValue(key, out var latch)) m_keyDown[key] = latch = new Latch();
        latch.Arm();
    }

    /// <summary>
    /// The latch is left alone, so a key pressed and released between two frames is still reported
    /// as down.
    /// </summary>
    public void ReleaseKey(KeyCode key) => m_keys.Remove(key);

    public bool GetKey(KeyCode key) => m_keys.Contains(key);
    public bool GetKeyDown(KeyCode key) => m_keyDown.TryGetValue(key, out var latch) && latch.Now();

    /// <summary>Replaces the touch list; it stays until replaced.</summary>
    public void SetTouches(params Touch[] touches)
    {
        m_touches.Clear();
        m_touches.AddRange(touches);
    }

    /// <summary>
    /// The cast turns a negative button into a huge number, so one comparison rejects both ends of
    /// the range.
    /// </summary>
    public bool GetMouseButton(int button) => (uint)button < Buttons && m_held[button];
    public bool GetMouseButtonDown(int button) => (uint)button < Buttons && m_down[button].Now();
    public bool GetMouseButtonUp(int button) => (uint)button < Buttons && m_up[button].Now();
    public Vector2 MouseScrollDelta => m_scroll.Now() ? m_scrollValue : Vector2.Zero;

    private static Latch[] NewLatches()
    {
        var l = new Latch[Buttons];
        for (int i = 0; i < Buttons; i++) l[i] = new Latch();
        return l;
    }

    private sealed class Latch
    {
        private bool m_armed;
        private int m_frame = -1;

        public void Arm()
        {
            m_armed = true;
            m_frame = -1;
        }

        public bool Now()
        {
            int frame = Engine.CurrentOrNull != null ? Time.FrameCount : 0;
            if (m_armed)
            {
                // The first query claims the event: asked first in frame 7, it stores 7, answers
                // true for the rest of frame 7 and false in frame 8.
                m_armed = false;
                m_frame = frame;
            }
            return m_frame == frame && m_frame >= 0;
        }
    }
}
