using System.Net;

namespace Zorv.Platform.Services;

/// <summary>Screen orientations as the engine reports them.</summary>
public enum ScreenOrientation
{
    Portrait = 1,
    PortraitUpsideDown = 2,
    LandscapeLeft = 3,
    LandscapeRight = 4,
}

/// <summary>
/// The device the client runs on, as the engine and the Android layer report it: platform,
/// processor, memory, model, system text, battery, screen and safe area, pointer, the current
/// activity, system properties and vendor queries, install channel, name resolution.
/// <see cref="Current"/> is this machine (<see cref="ThisMachine"/>): no Android layer, its own
/// processor, memory and system. A new instance is a phone with plausible values, for tests.
/// </summary>
public sealed class AndroidDevice
{
    public static AndroidDevice Current { get; set; } = ThisMachine();

    /// <summary>
    /// This machine as the engine reports it: not Android (no activity, no system properties, no
    /// vendor classes, no install channel), processor, memory and system from the OS, battery from
    /// the power supply (level -1 and status 0 without one), location off. Screen, safe area and
    /// pointer follow <see cref="Window"/> and <see cref="Pointer"/> once the engine sets them.
    /// </summary>
    public static AndroidDevice ThisMachine()
    {
        var device = new AndroidDevice
        {
            IsAndroid = false,
            CurrentActivity = null,
            ProcessorType = MachineInfo.ProcessorName(),
            SystemMemoryMB = MachineInfo.MemoryMB(),
            DeviceModel = MachineInfo.Model(),
            OperatingSystem = System.Runtime.InteropServices.RuntimeInformation.OSDescription,
            InstallChannel = null,
            LocationEnabledByUser = false,
            ScreenWidth = 960,
            ScreenHeight = 540,
        };
        (device.BatteryLevel, device.BatteryStatus) = MachineInfo.Battery();
        device.m_safeArea = null;
        return device;
    }

    /// <summary>The window's size in pixels while the engine shows one; the screen values otherwise.</summary>
    public Func<(int Width, int Height)?>? Window { get; set; }

    /// <summary>The pointer as the engine's input reports it; <see cref="PointerPosition"/>'s stored value otherwise.</summary>
    public Func<(float X, float Y)>? Pointer { get; set; }

    /// <summary>Whether the engine reports the Android platform (the bridge to the Android layer exists).</summary>
    public bool IsAndroid { get; set; } = true;

    /// <summary>Whether the engine runs inside its editor (Windows or macOS).</summary>
    public bool IsEditor { get; set; }

    /// <summary>The current activity; null when there is none.</summary>
    public AndroidActivity? CurrentActivity { get; set; } = new();

    public int ProcessorCount { get; set; } = Environment.ProcessorCount;
    public string ProcessorType { get; set; } = "ARM64 FP ASIMD AES";
    public int SystemMemoryMB { get; set; } = 3712;
    public string DeviceModel { get; set; } = "Zorv Phone 5";
    public string OperatingSystem { get; set; } = "Android OS 9 / API-28 (PKQ1.180904.001)";
    public float BatteryLevel { get; set; } = 0.8f;
    /// <summary>0 unknown, 1 charging, 2 discharging, 3 not charging, 4 full.</summary>
    public int BatteryStatus { get; set; } = 2;
    private int m_iScreenWidth = 2160;
    private int m_iScreenHeight = 1080;
    private (float X, float Y, float Width, float Height)? m_safeArea = (0, 0, 2160, 1080);
    private (float X, float Y) m_pointer;

    public int ScreenWidth { get => Window?.Invoke()?.Width ?? m_iScreenWidth; set => m_iScreenWidth = value; }
    public int ScreenHeight { get => Window?.Invoke()?.Height ?? m_iScreenHeight; set => m_iScreenHeight = value; }
    public ScreenOrientation Orientation { get; set; } = ScreenOrientation.LandscapeLeft;

    /// <summary>The engine's safe area (x, y, width, height in pixels); the whole screen unless set.</summary>
    public (float X, float Y, float Width, float Height) SafeArea
    {
        get => m_safeArea ?? (0, 0, ScreenWidth, ScreenHeight);
        set => m_safeArea = value;
    }

    /// <summary>The pointer (primary touch) in screen pixels.</summary>
    public (float X, float Y) PointerPosition { get => Pointer?.Invoke() ?? m_pointer; set => m_pointer = value; }
    public string PersistentDataPath { get; set; } = Path.Combine(Path.GetTempPath(), "zorv", "persistent");
    public string DataPath { get; set; } = Path.Combine(Path.GetTempPath(), "zorv", "data");

    /// <summary>Android system properties (getprop); missing keys read as the empty text.</summary>
    public Dictionary<string, string> SystemProperties { get; } = new();

    /// <summary>The Huawei notch query; null when the vendor class is missing.</summary>
    public bool? HuaweiHasNotch { get; set; }

    /// <summary>The Vivo feature query's supported codes; null when the vendor class is missing.</summary>
    public HashSet<int>? VivoFeatures { get; set; }

    /// <summary>The install channel the channel-reader library answers (may be null).</summary>
    public string? InstallChannel { get; set; } = "official";

    /// <summary>Name resolution; replace to answer without the network.</summary>
    public Func<string, IPAddress[]> ResolveHost { get; set; } = Dns.GetHostAddresses;

    /// <summary>Whether the user has enabled location for the application.</summary>
    public bool LocationEnabledByUser { get; set; } = true;

    /// <summary>Asked by the game to quit.</summary>
    public bool QuitRequested { get; set; }

    private void NeedAndroid(string what)
    {
        if (!IsAndroid)
            throw new AndroidException("no Android layer: " + what);
    }

    /// <summary>The current activity through the engine's Android player class; throws without the Android layer.</summary>
    public AndroidActivity? GetCurrentActivity()
    {
        NeedAndroid("current activity");
        return CurrentActivity;
    }

    /// <summary>android.os.SystemProperties.getInt(key, def).</summary>
    public int GetSystemPropertyInt(string key, int def)
    {
        NeedAndroid("android.os.SystemProperties");
        return SystemProperties.TryGetValue(key, out string? v) && int.TryParse(v, out int i) ? i : def;
    }

    /// <summary>com.huawei.android.util.HwNotchSizeUtil.hasNotchInScreen().</summary>
    public bool HwHasNotchInScreen()
    {
        NeedAndroid("com.huawei.android.util.HwNotchSizeUtil");
        return HuaweiHasNotch ?? throw new AndroidException("class com.huawei.android.util.HwNotchSizeUtil not found");
    }

    /// <summary>android.util.FtFeature.isFeatureSupport(code).</summary>
    public bool FtIsFeatureSupport(int code)
    {
        NeedAndroid("android.util.FtFeature");
        return VivoFeatures?.Contains(code) ?? throw new AndroidException("class android.util.FtFeature not found");
    }

    /// <summary>Runtime.getRuntime().exec(command): the process' output lines.</summary>
    public AndroidProcess Exec(string command)
    {
        NeedAndroid("java.lang.Runtime");
        const string GetProp = "getprop ";
        if (!command.StartsWith(GetProp, StringComparison.Ordinal))
            throw new AndroidException("Cannot run program \"" + command + "\"");
        string key = command[GetProp.Length..];
        return new AndroidProcess(SystemProperties.TryGetValue(key, out string? v) ? v : "");
    }

    /// <summary>The channel-reader library's getChannel(context).</summary>
    public string? GetChannel(object context)
    {
        NeedAndroid("channel reader");
        return InstallChannel;
    }
}

/// <summary>A started process whose output is one line.</summary>
public sealed class AndroidProcess(string? line)
{
    public bool Closed { get; private set; }

    public string? ReadLine()
    {
        if (Closed)
            throw new AndroidException("Stream closed");
        return line;
    }

    public void Close() => Closed = true;
}
