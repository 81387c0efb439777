/*
 * Tests the device-facing helpers (location, frame rate, ROM detection, notch and safe area, web
 * view) on a simulated device whose properties each test sets through PlatformFixture. Components
 * do their work as m_fx.Frame advances simulated time, so a test attaches them to a SceneObject
 * and runs frames until the result is there. LocationService.Current, Rom and NotchHelper hold
 * static state that outlives a test, which is why it is reset both before and after each one.
 */
using System.Drawing;
using Zorv.Engine;
using Zorv.Platform;
using Zorv.Platform.Services;
using Zorv.Script;
using FPSCounter = Utility.FPSCounter;
using NotchHelper = Utility.NotchHelper;
using Rom = Utility.Rom;

namespace Client.Tests.Platform;

/// <summary>
/// Tests of one xUnit collection do not run in parallel with each other, which the static state
/// used here depends on.
/// </summary>
[Collection(PlatformCollection.Name)]
public sealed class DeviceServicesTests : IDisposable
{
    private readonly PlatformFixture m_fx = new();
    private readonly LocationService m_location = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the service that was
    /// current before the test put in its own.
    /// </summary>
    private readonly LocationService m_oldLocation = LocationService.Current;

    public DeviceServicesTests()
    {
        LocationService.Current = m_location;
        Rom.ResetForTests();
        NotchHelper.ResetForTests();
    }

    public void Dispose()
    {
        LocationService.Current = m_oldLocation;
        Rom.ResetForTests();
        NotchHelper.ResetForTests();
        m_fx.Dispose();
    }

    /// <summary>
    /// The second value is the number of start-up checks the service needs before it runs, with -1
    /// for never. The waiting ends after a fixed number of checks, so 4 still succeeds and 5 is too
    /// late.
    /// </summary>
    [Theory]
    [InlineData(false, 0, false, GPS_STATE.NOT_ENABLE_BY_USER)]
    [InlineData(true, 0, false, GPS_STATE.SUC)]
    [InlineData(true, 3, false, GPS_STATE.SUC)]        // running at the check after the third wait
    [InlineData(true, 4, false, GPS_STATE.SUC)]        // ... or after the fourth
    [InlineData(true, 5, false, GPS_STATE.TIMEOUT)]    // coming up during the fifth wait is too late
    [InlineData(true, -1, false, GPS_STATE.TIMEOUT)]   // never comes up
    [InlineData(true, 2, true, GPS_STATE.FAIL)]
    public void A_location_fix_ends_in_one_of_the_end_states(bool bEnabled, int iStartupChecks, bool bFails, GPS_STATE expected)
    {
        m_location.isEnabledByUser = bEnabled;
        m_location.StartupChecks = iStartupChecks;
        m_location.FailsToStart = bFails;
        m_location.Position = (48.85f, 2.35f);
        var go = new SceneObject("Gps");
        GPS gps = go.AddComponent<GPS>();
        Assert.False(gps.IsFinished());
        // StartGPS only arms the component; the state stays READY until the first frame takes up
        // the request.
        gps.StartGPS();
        Assert.Equal(GPS_STATE.READY, gps.State);
        m_fx.Frame(0.1);
        if (!bEnabled)
            Assert.Equal(GPS_STATE.NOT_ENABLE_BY_USER, gps.State);   // at once
        else
            Assert.Equal(iStartupChecks == 0, gps.IsFinished());
        // 300 frames of 0.1 s allow 30 simulated seconds, enough for the slowest end state, and
        // keep a component that never finishes from hanging the test.
        for (int i = 0; i < 300 && !gps.IsFinished(); i++)
            m_fx.Frame(0.1);
        Assert.Equal(expected, gps.State);
        Assert.True(gps.IsFinished());
        Assert.Equal(expected == GPS_STATE.SUC, gps.IsSuc());
        // The service has a position in each case, but the component passes it on only after
        // success and otherwise answers the zero vector.
        Assert.Equal(expected == GPS_STATE.SUC ? new System.Numerics.Vector2(48.85f, 2.35f) : default, gps.GetLatLng());
        if (bEnabled)
            Assert.Equal((100f, 100f), (m_location.DesiredAccuracy, m_location.UpdateDistance));
    }

    [Fact]
    public void A_fix_armed_after_start_stays_ready()
    {
        var go = new SceneObject("Gps");
        GPS gps = go.AddComponent<GPS>();
        // This frame starts the component before it is armed. A later StartGPS is not picked up,
        // even after 30 frames of 0.5 s, so callers must arm it before the first frame.
        m_fx.Frame();
        gps.StartGPS();
        for (int i = 0; i < 30; i++)
            m_fx.Frame(0.5);
        Assert.Equal(GPS_STATE.READY, gps.State);
        Assert.False(gps.IsFinished());
    }

    [Fact]
    public void Frame_rate_samples_twice_per_second_and_catches_up_after_a_stall()
    {
        var go = new SceneObject("Fps");
        FPSCounter fps = go.AddComponent<FPSCounter>();
        for (int i = 0; i < 600; i++)
            m_fx.Frame(1.0 / 60);
        Assert.Equal(60, fps.currentFps);
        // 10 seconds in periods of half a second give 20 samples; 19 allows for rounding in the
        // summed frame times. In the same way a period that catches 29 frames instead of 30 reads
        // 58.
        Assert.InRange(fps.GetFpsCount(), 19u, 20u);
        Assert.InRange(fps.GetMinFps(), 58u, 60u);
        Assert.InRange(fps.GetMaxFps(), 60u, 64u);   // the first period also counts the start frame
        Assert.InRange(fps.GetTotalFps() / fps.GetFpsCount(), 59u, 61u);

        fps.Clean();
        Assert.Equal((0u, 0u, 0u, 0u), (fps.GetMinFps(), fps.GetMaxFps(), fps.GetFpsCount(), fps.GetTotalFps()));
        // Clean clears the statistics but not the last reading, so a display does not drop to 0.
        Assert.Equal(60, fps.currentFps);
        for (int i = 0; i < 30; i++)
            m_fx.Frame(1.0 / 60);
        // 30 frames at 1/60 s fill exactly one period, so the total, the minimum and the maximum
        // all equal that one sample.
        Assert.Equal(1u, fps.GetFpsCount());
        Assert.Equal(60u, fps.GetTotalFps());
        Assert.Equal(fps.GetTotalFps(), (uint)fps.currentFps);
        Assert.Equal(fps.GetMinFps(), fps.GetMaxFps());

        // A 2-second stall: the next frames each close one overdue period with a sample of 2.
        fps.Clean();
        m_fx.Frame(2.0);
        var samples = new List<int>();
        for (int i = 0; i < 4; i++)
        {
            m_fx.Frame(1.0 / 60);
            samples.Add(fps.currentFps);
        }
        // The stall leaves several half-second periods overdue, and each later frame closes just
        // one of them. Such a period holds a single frame: 1 / 0.5 s = 2. One long stall thus
        // pulls the minimum down to 2.
        Assert.Equal(2, samples[1]);
        Assert.Equal(2, samples[2]);
        Assert.Equal(2u, fps.GetMinFps());
    }

    /// <summary>
    /// The array lists property names and values in turn. Two rows set two vendors at once to pin
    /// the probe order: MIUI wins over EMUI, and VIVO over SMARTISAN.
    /// </summary>
    [Theory]
    [InlineData(new string[0], "", null)]
    [InlineData(new[] { "ro.build.version.emui", "EmotionUI_9.1.0" }, "EMUI", "EmotionUI_9.1.0")]
    [InlineData(new[] { "ro.miui.ui.version.name", "V12", "ro.build.version.emui", "x" }, "MIUI", "V12")]
    [InlineData(new[] { "ro.vivo.os.version", "4.0", "ro.smartisan.version", "7" }, "VIVO", "4.0")]
    [InlineData(new[] { "ro.smartisan.version", "7.2" }, "SMARTISAN", "7.2")]
    public void The_rom_is_the_first_probe_with_a_value(string[] props, string strName, string? strVersion)
    {
        for (int i = 0; i < props.Length; i += 2)
            m_fx.Device.SystemProperties[props[i]] = props[i + 1];
        Assert.Equal(strName, Rom.getName());
        Assert.Equal(strVersion ?? "", Rom.getVersion());   // the last probe's value: "" for an unset property
        Assert.Equal(strName == "MIUI", Rom.isMiui());
        Assert.Equal(strName == "EMUI", Rom.isEmui());
        Assert.Equal(strName == "VIVO", Rom.isVivo());
        Assert.False(Rom.isFlyme());
        Assert.False(Rom.is360());
        // Detection runs once per process.
        m_fx.Device.SystemProperties["ro.build.version.opporom"] = "V7";
        Assert.False(Rom.isOppo());
    }

    [Fact]
    public void Rom_without_the_android_layer_answers_none_for_every_property()
    {
        m_fx.Device.IsAndroid = false;
        Assert.Null(Rom.getProp("ro.build.version.emui"));
        Assert.Equal("", Rom.getName());
        // Null here, but "" on Android with no vendor property set, so callers have to cope with
        // both.
        Assert.Null(Rom.getVersion());
    }

    /// <summary>
    /// Both landscape areas are 2080 wide; only the start moves, from 80 to 0, so the 80-pixel
    /// strip left free changes sides with the rotation.
    /// </summary>
    [Theory]
    [InlineData(ScreenOrientation.LandscapeLeft, 80f, 0f, 2080f, 1080f)]
    [InlineData(ScreenOrientation.LandscapeRight, 0f, 0f, 2080f, 1080f)]
    [InlineData(ScreenOrientation.Portrait, 10f, 20f, 30f, 40f)]   // the previous area stays
    public void The_safe_area_keeps_the_notch_side_free_in_landscape(ScreenOrientation orientation, float x, float y, float w, float h)
    {
        m_fx.Device.Orientation = orientation;
        m_fx.Device.SafeArea = (10, 20, 30, 40);
        m_fx.Device.HuaweiHasNotch = true;
        Assert.Equal(new RectangleF(x, y, w, h), NotchHelper.GetSafeArea());
        // GetSafeArea also refreshes isNotch, so the flag is current only after that call. Without
        // a notch the area reported by the device is used unchanged.
        Assert.True(NotchHelper.isNotch);
        m_fx.Device.HuaweiHasNotch = false;
        Assert.Equal(new RectangleF(10, 20, 30, 40), NotchHelper.GetSafeArea());
        Assert.False(NotchHelper.isNotch);
    }

    [Fact]
    public void Notch_checks_per_vendor_and_the_system_cut_out()
    {
        AndroidActivity activity = m_fx.Device.CurrentActivity!;
        // Nothing says notch; the vendor classes are missing (their checks answer negative).
        Assert.False(NotchHelper.hasNotchScreen());
        activity.SystemFeatures.Add("com.oppo.feature.screen.heteromorphism");
        Assert.False(NotchHelper.hasNotchAtOPPO());   // before Init there is no activity
        NotchHelper.Init();
        Assert.True(NotchHelper.hasNotchAtOPPO());
        activity.SystemFeatures.Clear();
        m_fx.Device.VivoFeatures = [0x20];
        Assert.True(NotchHelper.hasNotchAtVivo());
        // Of the two values tried, 0x20 is taken as a notch and 8 is not. With the OPPO feature
        // cleared as well, the combined check has no positive answer left.
        m_fx.Device.VivoFeatures = [8];
        Assert.False(NotchHelper.hasNotchScreen());

        var cutout = new object();
        activity.DisplayCutout = cutout;
        // The version is the number after "API-". The cut-out object counts from 28 on: with 27
        // the answer is null although the activity still has one. Text without "API-", or without
        // digits behind it, yields 0.
        m_fx.Device.OperatingSystem = "Android OS 9 / API-28 (PPR1)";
        Assert.Equal(28, NotchHelper.getSystemVersion());
        Assert.Same(cutout, NotchHelper.isAndroidP());
        m_fx.Device.OperatingSystem = "Android OS 8.1 / API-27";
        Assert.Null(NotchHelper.isAndroidP());
        m_fx.Device.OperatingSystem = "Android OS 9";
        Assert.Equal(0, NotchHelper.getSystemVersion());
        Assert.Null(NotchHelper.isAndroidP());
        m_fx.Device.OperatingSystem = "iOS 12";
        Assert.Equal(0, NotchHelper.getSystemVersion());
        m_fx.Device.OperatingSystem = "Android OS / API-xy";
        Assert.Equal(0, NotchHelper.getSystemVersion());
        // With a single digit at the end of the text, getSystemVersion throws, while isAndroidP
        // catches that and answers null.
        m_fx.Device.OperatingSystem = "Android API-2";
        Assert.ThrowsAny<ArgumentException>(() => NotchHelper.getSystemVersion());
        Assert.Null(NotchHelper.isAndroidP());

        // The MIUI property is read only on MIUI.
        m_fx.Device.SystemProperties["ro.miui.notch"] = "1";
        Assert.Equal(0, NotchHelper.getInt("ro.miui.notch"));
        // The ROM was already detected as something other than MIUI, and that answer is cached.
        // Without this reset the new property would not be seen and getInt would go on returning
        // 0.
        Rom.ResetForTests();
        m_fx.Device.SystemProperties["ro.miui.ui.version.name"] = "V11";
        Assert.Equal(1, NotchHelper.getInt("ro.miui.notch"));
        Assert.True(NotchHelper.isXiaomi());
        Assert.True(NotchHelper.hasNotchScreen());
    }

    [Fact]
    public void Web_view_loads_with_its_insets_and_logs_only_failed_loads()
    {
        var host = new SceneObject("Host");
        WebView web = host.AddComponent<WebView>();
        // Create has to come first, because it makes the scene object and the plugin that Load
        // works on.
        Assert.Throws<InvalidOperationException>(() => web.Load("https://notice.example/"));
        web.Create("Notice");
        SceneObject view = SceneObject.Find("Notice")!;
        WebViewPlugin plugin = view.GetComponent<WebViewObject>()!.Plugin;
        Assert.True(plugin.ToolbarEnabled);
        web.Load("https://notice.example/");
        Assert.True(plugin.IsShowing);
        // Load applies these default insets when no margin was set; SetMargin then changes a view
        // that is already showing.
        Assert.Equal((50, 50, 150, 50), plugin.CurrentInsets);
        web.SetMargin(10, 20, 30, 40);
        m_fx.Frame();
        Assert.Equal((10, 20, 30, 40), plugin.CurrentInsets);
        Assert.Empty(m_fx.Lines("Something wrong"));
        web.Load("ftp://notice.example/");
        // The outcome of a load arrives with the next frame, so the log is read only after it.
        // Success leaves no line, and a failure is logged at Info level, not as an error.
        m_fx.Frame();
        var failed = m_fx.Logged(t => t.StartsWith("Something wrong in webview loading: "));
        Assert.Equal([(EngineLogLevel.Info, "Something wrong in webview loading: net::ERR_UNKNOWN_URL_SCHEME")], failed);

        // Destroy takes the scene object and the plugin down together and leaves the component
        // reusable: a second Destroy does nothing, and Create builds a new view.
        web.Destroy();
        Assert.True(EngineObject.IsGone(view));
        Assert.True(plugin.Destroyed);
        web.Destroy();   // nothing left: nothing happens
        web.Create("Notice2");
        Assert.NotNull(SceneObject.Find("Notice2"));
    }
}
