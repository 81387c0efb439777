using System.Numerics;

namespace Zorv.Engine;

/// <summary>
/// The input of the engine running on this thread. A window run plugs in the Raylib mouse; without one
/// nothing is pressed, and tests plug in a <see cref="ScriptedInput"/>.
/// </summary>
public static class Input
{
    [ThreadStatic] private static IInputSource? t_source;

    public static IInputSource Source
    {
        get => t_source ??= new ScriptedInput();
        set => t_source = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static Vector2 mousePosition => Source.MousePosition;
    public static bool GetMouseButton(int button) => Source.GetMouseButton(button);
    public static bool GetMouseButtonDown(int button) => Source.GetMouseButtonDown(button);
    public static bool GetMouseButtonUp(int button) => Source.GetMouseButtonUp(button);
    public static Vector2 mouseScrollDelta => Source.MouseScrollDelta;
    public static int touchCount => Source.Touches.Count;
    public static Touch GetTouch(int index) => Source.Touches[index];
    public static IReadOnlyList<Touch> touches => Source.Touches;
    public static bool GetKey(KeyCode key) => Source.GetKey(key);
    public static bool GetKeyDown(KeyCode key) => Source.GetKeyDown(key);
    public static int screenWidth => Source.ScreenWidth;
    public static int screenHeight => Source.ScreenHeight;

    /// <summary>Pixels per inch of the screen (a desktop monitor's unless told otherwise).</summary>
    public static float screenDpi { get; set; } = 96f;
}
