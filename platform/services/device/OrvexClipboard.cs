/*
 * Writes go to the clipboard of the activity passed in, reads to that of the device's current one,
 * so the two can differ.
 */
namespace Zorv.Platform.Services;

/// <summary>The clipboard class of the maker's Android tools library.</summary>
public sealed class OrvexClipboard
{
    private readonly AndroidDevice m_device;

    public OrvexClipboard(AndroidDevice device)
    {
        if (!device.IsAndroid)
            throw new AndroidException("class com.orvex.androidtools.Clipboard not found");
        m_device = device;
    }

    public void copyTextToClipboard(AndroidActivity activity, string? text) => activity.Clipboard = text ?? "";

    /// <summary>
    /// No current activity reads as empty text, never null.
    /// </summary>
    public string getTextFromClipboard() => m_device.CurrentActivity?.Clipboard ?? "";
}
