/*
 * Answers the engine's input queries from the window library. Mouse, key and screen values are
 * read live on each call, while touches are a snapshot built on the first read in a frame and kept
 * until the frame number changes. Each rebuild refills the same list, so a caller that needs
 * touches beyond the frame must copy them.
 */
using System.Numerics;
using Raylib_cs;

namespace Zorv.Engine;

/// <summary>The window's mouse and touches. Touch phases come from comparing finger ids with the last frame.</summary>
internal sealed class RaylibInput : IInputSource
{
    private readonly List<Touch> m_touches = new();
    private readonly Dictionary<int, Vector2> m_last = new();
    private int m_touchFrame = -1;

    public Vector2 MousePosition => Raylib.GetMousePosition();
    /// <summary>
    /// Buttons outside 0 to 2 read as not pressed, without asking the library.
    /// </summary>
    public bool GetMouseButton(int button) => button is >= 0 and < 3 && Raylib.IsMouseButtonDown((MouseButton)button);
    public bool GetMouseButtonDown(int button) => button is >= 0 and < 3 && Raylib.IsMouseButtonPressed((MouseButton)button);
    public bool GetMouseButtonUp(int button) => button is >= 0 and < 3 && Raylib.IsMouseButtonReleased((MouseButton)button);
    public Vector2 MouseScrollDelta => Raylib.GetMouseWheelMoveV();
    public int ScreenWidth => Raylib.GetScreenWidth();
    public int ScreenHeight => Raylib.GetScreenHeight();
    public bool GyroEnabled { get; set; }
    public Vector3 GyroRotationRate => Vector3.Zero;
    public bool GetKey(KeyCode key) => key != KeyCode.None && Raylib.IsKeyDown((KeyboardKey)(int)key);
    public bool GetKeyDown(KeyCode key) => key != KeyCode.None && Raylib.IsKeyPressed((KeyboardKey)(int)key);


    public IReadOnlyList<Touch> Touches
    {
        get
        {
            if (m_touchFrame != Time.FrameCount) Refresh();
            return m_touches;
        }
    }

    private void Refresh()
    {
        m_touchFrame = Time.FrameCount;
        m_touches.Clear();
        var seen = new Dictionary<int, Vector2>();
        int n = Raylib.GetTouchPointCount();
        for (int i = 0; i < n; i++)
        {
            int id = Raylib.GetTouchPointId(i);
            var p = Raylib.GetTouchPosition(i);
            seen[id] = p;
            // A finger last at (10, 10) and now at (14, 10) gives Moved with delta (4, 0).
            if (m_last.TryGetValue(id, out var was))
                m_touches.Add(new Touch(id, p, p - was, p == was ? TouchPhase.Stationary : TouchPhase.Moved));
            else m_touches.Add(new Touch(id, p, Vector2.Zero, TouchPhase.Began));
        }
        // A missing finger ends at its last known position. It is reported once, because m_last
        // then takes only the ids in seen.
        foreach (var (id, p) in m_last)
            if (!seen.ContainsKey(id)) m_touches.Add(new Touch(id, p, Vector2.Zero, TouchPhase.Ended));
        m_last.Clear();
        foreach (var (id, p) in seen) m_last[id] = p;
    }
}
