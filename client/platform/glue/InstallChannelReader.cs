/*
 * Asks the device for the install channel of the current activity; a missing activity or another
 * exception in the lookup is logged as a warning and answered with an empty string.
 */
using Zorv.Platform;
using Zorv.Platform.Services;

namespace Zorv.Script;

/// <summary>The install channel from the channel-reader library.</summary>
public static class InstallChannelReader
{
    public static string? getChannel()
    {
        try
        {
            AndroidDevice device = AndroidDevice.Current;
            AndroidActivity activity = device.GetCurrentActivity() ?? throw new AndroidException("no current activity");
            return device.GetChannel(activity);
        }
        catch (Exception e)
        {
            EngineLog.LogWarning(e.Message);
            return "";
        }
    }
}
