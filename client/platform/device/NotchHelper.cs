/*
 * Works out the usable screen rectangle from the device's own safe area and a row of vendor checks
 * for a notch. GetSafeArea is the entry: it fetches the activity, takes the device's area, runs
 * the checks and lets SetOffset cut a strip off one side. The results stay in static fields, and
 * the checks that need the activity rely on Init having stored it. A check that throws counts as
 * no notch.
 */
using System.Drawing;
using Zorv.Platform.Services;

namespace Utility;

/// <summary>The screen area the UI may use on phones with a notch, per vendor and by the system's cut-out query.</summary>
public static class NotchHelper
{
    private static AndroidActivity? activity;
    public static int OFFSET = 80;
    public static bool isNotch;
    private static RectangleF safeArea;
    public static int VIVO_NOTCH = 0x20;
    public static int VIVO_FILLET = 8;

    private static RectangleF EngineSafeArea()
    {
        var (x, y, w, h) = AndroidDevice.Current.SafeArea;
        return new RectangleF(x, y, w, h);
    }

    public static void Init()
    {
        try
        {
            // On failure the activity from an earlier call, if there is one, is kept; without one,
            // the checks that need it report no notch.
            activity = AndroidDevice.Current.GetCurrentActivity();
        }
        catch (Exception)
        {
        }
    }

    public static RectangleF GetSafeArea()
    {
        Init();
        safeArea = EngineSafeArea();
        isNotch = hasNotchScreen();
        // The checks may call SetOffset themselves while isNotch still holds the previous result,
        // so this call, made after isNotch is set, decides the area.
        SetOffset(OFFSET);
        return safeArea;
    }

    public static void SetOffset(int offset)
    {
        if (!isNotch)
        {
            safeArea = EngineSafeArea();
            return;
        }
        AndroidDevice device = AndroidDevice.Current;
        // With a screen 2400 wide and an offset of 80, both landscape directions leave a width of
        // 2320, starting at x 80 or at x 0. In other orientations safeArea stays as it was.
        if (device.Orientation == ScreenOrientation.LandscapeLeft)
            safeArea = new RectangleF(offset, 0, device.ScreenWidth - offset, device.ScreenHeight);
        else if (device.Orientation == ScreenOrientation.LandscapeRight)
            safeArea = new RectangleF(0, 0, device.ScreenWidth - offset, device.ScreenHeight);
    }

    public static void Log(string text) { }

    /// <summary>
    /// Stops at the first check that says yes, so the later ones are not run.
    /// </summary>
    public static bool hasNotchScreen()
        => getInt("ro.miui.notch") == 1 || hasNotchAtHuawei() || hasNotchAtOPPO() || hasNotchAtVivo() || isAndroidP() != null;

    public static object? isAndroidP()
    {
        try
        {
            AndroidActivity a = activity ?? throw new AndroidException("no current activity");
            // API level 28 is the first that has the display cut-out query.
            if (!a.HasDecorView || getSystemVersion() < 28)
                return null;
            object? cutout = a.getDisplayCutout();
            if (cutout != null)
                SetOffset(OFFSET);
            return cutout;
        }
        catch (Exception)
        {
            return null;
        }
    }

    public static int getSystemVersion()
    {
        string os = AndroidDevice.Current.OperatingSystem;
        if (!os.Contains("Android"))
            return 0;
        int at = os.IndexOf("API-", StringComparison.Ordinal);
        if (at < 0)
            return 0;
        // Takes the two characters after the marker, so "API-28" gives 28; two characters that are
        // no number give 0.
        return int.TryParse(os.Substring(at + 4, 2), out int v) ? v : 0;
    }

    public static int getInt(string key)
    {
        if (!Rom.isMiui())
            return 0;
        try
        {
            return AndroidDevice.Current.GetSystemPropertyInt(key, 0);
        }
        catch (Exception)
        {
            return 0;
        }
    }

    public static bool hasNotchAtHuawei()
    {
        try
        {
            bool notch = AndroidDevice.Current.HwHasNotchInScreen();
            if (notch)
                SetOffset(OFFSET);
            return notch;
        }
        catch (Exception)
        {
            return false;
        }
    }

    public static bool hasNotchAtOPPO()
    {
        try
        {
            AndroidActivity a = activity ?? throw new AndroidException("no current activity");
            bool notch = a.hasSystemFeature("com.oppo.feature.screen.heteromorphism");
            if (notch)
                SetOffset(OFFSET);
            return notch;
        }
        catch (Exception)
        {
            return false;
        }
    }

    public static bool hasNotchAtVivo()
    {
        try
        {
            bool notch = AndroidDevice.Current.FtIsFeatureSupport(VIVO_NOTCH);
            if (notch)
                SetOffset(OFFSET);
            return notch;
        }
        catch (Exception)
        {
            return false;
        }
    }

    public static bool isXiaomi() => Rom.isMiui();

    /// <summary>Forgets the activity and the last detection (tests act as another phone with it).</summary>
    internal static void ResetForTests()
    {
        activity = null;
        isNotch = false;
        safeArea = default;
        OFFSET = 80;
    }
}
