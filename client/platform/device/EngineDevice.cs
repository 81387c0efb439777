using Zorv.Engine;
using Zorv.Platform.Services;

namespace Zorv.Script;

/// <summary>Hands the engine's screen and pointer to the device the scripts query.</summary>
public static class EngineDevice
{
    /// <summary>
    /// The device's screen (and so its safe area) becomes the engine's input surface, the window in a
    /// window run, and its pointer the primary touch or else the mouse.
    /// </summary>
    public static void Attach(AndroidDevice device)
    {
        ArgumentNullException.ThrowIfNull(device);
        device.Window = () => (Input.screenWidth, Input.screenHeight);
        device.Pointer = () =>
        {
            var p = Input.touchCount > 0 ? Input.GetTouch(0).position : Input.mousePosition;
            return (p.X, p.Y);
        };
    }
}
