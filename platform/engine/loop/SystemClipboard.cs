using Raylib_cs;

namespace Zorv.Engine;

/// <summary>
/// The system clipboard's text, through the window while one is open. Without a window there is no
/// system clipboard: the engine then keeps the text in a holder of its own, as a text field would.
/// </summary>
public static class SystemClipboard
{
    private static string s_held = "";

    public static string Text
    {
        get => EngineLoop.IsWindowOpen ? Raylib.GetClipboardText_() ?? "" : s_held;
        set
        {
            value ??= "";
            if (EngineLoop.IsWindowOpen) Raylib.SetClipboardText(value);
            else s_held = value;
        }
    }
}
