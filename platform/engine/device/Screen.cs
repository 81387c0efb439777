namespace Zorv.Engine;

/// <summary>The screen as the game sees it: off-device, the window's drawing area (the input source's size).</summary>
public static class Screen
{
    public static int Width => Input.screenWidth;

    public static int Height => Input.screenHeight;

    /// <summary>Pixels per inch.</summary>
    public static float Dpi => Input.screenDpi;
}
