/*
 * Sets up crash reporting when the component starts: Start passes the Android identifier, which
 * scene values may have replaced, to the reporter, then turns on its exception handler and records
 * the step as an SDK event.
 */
using Orvex;
using Zorv.Engine;
using Zorv.Platform;
using Zorv.Platform.Services;

namespace Zorv.Script;

/// <summary>Starts the crash reporter with the Android application identifier.</summary>
public sealed class CrashReporterInitializer : Behaviour
{
    public string appIdIOS = "ios-app-id";
    public string appIdAndroid = "android-app-id";

    protected override void ApplySceneValues(SceneValues values)
    {
        // The current value is both the default passed in and the fallback for null, so an
        // identifier never becomes null here.
        appIdIOS = values.GetString("appIdIOS", appIdIOS) ?? appIdIOS;
        appIdAndroid = values.GetString("appIdAndroid", appIdAndroid) ?? appIdAndroid;
    }

    protected override void Start()
    {
        CrashReporter reporter = CrashReporter.Current;
        reporter.Log("info", "CrashReporterInitializer start");
        reporter.SetDebugMode(true);
        reporter.InitWithAppId(appIdAndroid);
        reporter.EnableExceptionHandler();
        EngineLog.Log("CrashReporterInitializer>>initialising the crash reporter");
        OrvexSDK.StartEvent("openSDK", "ver=CrashReporter");
        reporter.Log("warning", "CrashReporterInitializer init done");
        reporter.SetScene(3450);
    }
}
