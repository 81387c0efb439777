/*
 * Names the vendor system by running getprop for one version property after another until one has
 * a value. The first call of check does the probing and keeps name and version in static fields;
 * getName and getVersion call it with an empty name just for that effect. In sName, null means not
 * probed yet and an empty string means that no vendor was recognised.
 */
using Zorv.Platform.Services;

namespace Utility;

/// <summary>Which vendor system image the phone runs, probed once per process from the system properties.</summary>
public static class Rom
{
    public const string TAG = "Rom";
    public const string ROM_MIUI = "MIUI";
    public const string ROM_EMUI = "EMUI";
    public const string ROM_FLYME = "FLYME";
    public const string ROM_OPPO = "OPPO";
    public const string ROM_SMARTISAN = "SMARTISAN";
    public const string ROM_VIVO = "VIVO";
    public const string ROM_QIKU = "QIKU";
    private const string KEY_VERSION_MIUI = "ro.miui.ui.version.name";
    private const string KEY_VERSION_EMUI = "ro.build.version.emui";
    private const string KEY_VERSION_OPPO = "ro.build.version.opporom";
    private const string KEY_VERSION_SMARTISAN = "ro.smartisan.version";
    private const string KEY_VERSION_VIVO = "ro.vivo.os.version";

    /// <summary>
    /// The order decides: on a phone with several of these properties, the first pair wins.
    /// </summary>
    private static readonly (string Key, string Name)[] s_probes =
    [
        (KEY_VERSION_MIUI, ROM_MIUI), (KEY_VERSION_EMUI, ROM_EMUI), (KEY_VERSION_OPPO, ROM_OPPO),
        (KEY_VERSION_VIVO, ROM_VIVO), (KEY_VERSION_SMARTISAN, ROM_SMARTISAN),
    ];

    private static string? sName;
    private static string? sVersion;

    public static bool isMiui() => check(ROM_MIUI);
    public static bool isEmui() => check(ROM_EMUI);
    public static bool isOppo() => check(ROM_OPPO);
    public static bool isVivo() => check(ROM_VIVO);
    public static bool isSmartisan() => check(ROM_SMARTISAN);
    public static bool isFlyme() => check(ROM_FLYME);
    public static bool is360() => check(ROM_QIKU) || check("360");

    public static string getName()
    {
        if (sName == null)
            check("");
        return sName!;
    }

    public static string? getVersion()
    {
        // When an earlier probe found nothing, sName is already set, so this call does not probe
        // again and the result may be null.
        if (sVersion == null)
            check("");
        return sVersion;
    }

    public static bool check(string rom)
    {
        if (sName == null)
        {
            // Set before the loop, so a phone that matches no probe is not probed again with five
            // more processes.
            sName = "";
            foreach (var (key, name) in s_probes)
            {
                sVersion = getProp(key);
                if (!string.IsNullOrEmpty(sVersion))
                {
                    sName = name;
                    break;
                }
            }
        }
        return sName == rom;
    }

    /// <summary>
    /// Gives the first output line, or null on failure. Close has its own catch, as an exception
    /// leaving the finally block would replace the result.
    /// </summary>
    public static string? getProp(string name)
    {
        AndroidProcess? reader = null;
        try
        {
            reader = AndroidDevice.Current.Exec("getprop " + name);
            return reader.ReadLine();
        }
        catch (Exception)
        {
            return null;
        }
        finally
        {
            try { reader?.Close(); } catch (Exception) { }
        }
    }

    public static void Log(string text) { }

    /// <summary>Forgets the detection (tests act as another phone with it).</summary>
    internal static void ResetForTests()
    {
        sName = null;
        sVersion = null;
    }
}
