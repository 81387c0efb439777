/*
 * Sets up and tears down the process-wide state that the platform tests share. The constructor
 * builds an engine, resets the static bridge and helper, installs a fresh SDK and device, and
 * starts collecting log lines; Dispose puts the earlier values back. In between, tests move time
 * only through Frame, or through Deliver when SDK answers are due.
 */
using Orvex;
using Zorv.Engine;
using Zorv.Platform;
using Zorv.Platform.Services;

namespace Client.Tests.Platform;

/// <summary>
/// The services are static, so tests in this collection run neither beside each other nor beside
/// other collections.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class PlatformCollection
{
    public const string Name = "Platform services";
}

/// <summary>An engine on a manual clock, a fresh stand-in SDK and phone (with a web view and a voice engine), and the log lines of this thread's work.</summary>
public sealed class PlatformFixture : IDisposable
{
    public readonly ManualClock Clock = new();
    public readonly Engine Engine;
    public readonly OrvexPlatformSDK Sdk = new();
    public readonly AndroidDevice Device = new();
    private readonly List<(EngineLogLevel Level, string Text)> m_logged = new();
    private readonly IDisposable m_sink;
    /// <summary>
    /// Field initialisers run before the constructor body, so these four fields hold the values
    /// from before the swap.
    /// </summary>
    private readonly OrvexPlatformSDK m_oldSdk = OrvexPlatformSDK.Current;
    private readonly AndroidDevice m_oldDevice = AndroidDevice.Current;
    private readonly bool m_bOldWebView = WebViewPlugin.Available;
    private readonly bool m_bOldVoice = VoiceEngine.Available;

    public PlatformFixture()
    {
        Engine = new Engine(new EngineSettings { Clock = Clock, FixedDeltaTime = 0.02f });
        OrvexSDK.ResetForTests();
        OrvexHelper.ResetForTests();
        OrvexPlatformSDK.Current = Sdk;
        AndroidDevice.Current = Device;
        WebViewPlugin.Available = true;
        VoiceEngine.Available = true;
        m_sink = EngineLog.AddSink((level, text) =>
        {
            // Log lines can come from SDK or service threads while a test reads the list, so
            // writing and reading take the same lock.
            lock (m_logged)
                m_logged.Add((level, text));
        });
    }

    public void Frame(double dSeconds = 0.05)
    {
        // The clock moves only here, so it must advance before the frame that is to see the new
        // time.
        Clock.Advance(dSeconds);
        Engine.RunFrame();
    }

    /// <summary>Lets the SDK deliver what it owes, then runs one frame.</summary>
    public void Deliver()
    {
        Assert.True(Sdk.WaitIdle());
        Frame();
    }

    public (EngineLogLevel Level, string Text)[] Logged(Func<string, bool> filter)
    {
        lock (m_logged)
            return m_logged.Where(l => filter(l.Text)).ToArray();
    }

    /// <summary>
    /// Keeps lines that start with any one of the prefixes, in the order they were logged.
    /// </summary>
    public string[] Lines(params string[] prefixes) => Logged(t => prefixes.Any(t.StartsWith)).Select(l => l.Text).ToArray();

    public void Dispose()
    {
        // The engine stops first, while the test's SDK and device are still installed.
        Engine.Shutdown();
        m_sink.Dispose();
        OrvexSDK.ResetForTests();
        OrvexHelper.ResetForTests();
        Sdk.Dispose();
        OrvexPlatformSDK.Current = m_oldSdk;
        AndroidDevice.Current = m_oldDevice;
        WebViewPlugin.Available = m_bOldWebView;
        VoiceEngine.Available = m_bOldVoice;
    }
}
