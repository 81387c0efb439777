using System.Numerics;

namespace Zorv.Engine;

/// <summary>Where the engine reads the pointer, touches, wheel and gyroscope from (window pixels, y down).</summary>
public interface IInputSource
{
    Vector2 MousePosition { get; }
    bool GetMouseButton(int button);
    bool GetMouseButtonDown(int button);
    bool GetMouseButtonUp(int button);
    Vector2 MouseScrollDelta { get; }
    IReadOnlyList<Touch> Touches { get; }
    int ScreenWidth { get; }
    int ScreenHeight { get; }
    bool GyroEnabled { get; set; }
    /// <summary>Rotation rate in radians per second about the device axes.</summary>
    Vector3 GyroRotationRate { get; }

    /// <summary>Whether the key is held; a source without a keyboard holds none.</summary>
    bool GetKey(KeyCode key) => false;

    /// <summary>Whether the key went down in this frame.</summary>
    bool GetKeyDown(KeyCode key) => false;
}
