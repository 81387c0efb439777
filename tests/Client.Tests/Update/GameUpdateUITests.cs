/*
 * Tests the update screen: its status line, progress bar, reinstall box, download button and the
 * reports it sends. The constructor points the static settings at a temporary folder and recording
 * services, and writes two scenes: boot, which holds the screen, and main, which is loaded on
 * completion. Tests either call the screen's handlers directly or let a real update in an
 * UpdateWorld drive them, then compare the recorded calls, the log and the scene. Dispose puts the
 * static settings back, which the shared collection relies on, as its tests run one after another.
 */
using Zorv.Engine;
using Zorv.HotUpdate;
using Zorv.Platform;
using static Zorv.HotUpdate.AssetsUpdator;

namespace Client.Tests.Update;

[Collection(UpdateCollection.Name)]
public sealed class GameUpdateUITests : IDisposable
{
    /// <summary>
    /// Turns each call into one line of text in a single list, so that a test can check the order
    /// of the calls across the different services.
    /// </summary>
    private sealed class RecordingServices : IUpdateScreenServices
    {
        public readonly List<string> Calls = [];
        public void StartEvent(string action, string msg) => Calls.Add($"sdk {action} {msg}");
        /// <summary>
        /// Parameters follow the token as key=value; with none, the line ends at the token.
        /// </summary>
        public void TrackEvent(string eventToken, IReadOnlyList<KeyValuePair<string, string>> callbackParameters) =>
            Calls.Add($"track {eventToken}" + string.Concat(callbackParameters.Select(p => $" {p.Key}={p.Value}")));
        public void OpenUrl(string url) => Calls.Add("open " + url);
    }

    private readonly string m_dir = Directory.CreateTempSubdirectory("zorv-screen-").FullName;
    /// <summary>
    /// Field initialisers run before the constructor body, so these three hold the earlier values
    /// by the time the body replaces them.
    /// </summary>
    private readonly string m_oldFolder = TextResources.Folder;
    private readonly Func<SystemLanguage> m_oldLanguage = DeviceLanguage.Current;
    private readonly IUpdateScreenServices m_oldServices = GameUpdateUI.Services;
    private readonly RecordingServices m_services = new();
    private readonly List<(EngineLogLevel level, string text)> m_log = [];
    private readonly IDisposable m_sink;

    /// <summary>
    /// One object with the manager, the updater and the screen. The screen's values name its child
    /// objects by path from this object, so renaming a child means changing the path too. The bar
    /// is 200 wide, from which the expected widths follow.
    /// </summary>
    private const string ScreenObject = """
        { "name": "HotUpdate",
          "components": [
            { "type": "Zorv.HotUpdate.I18NManager" },
            { "type": "Zorv.HotUpdate.AssetsUpdator" },
            { "type": "Zorv.HotUpdate.GameUpdateUI",
              "values": { "info": "Info", "progressBar": "Bar", "reinstallMsgBox": "Box", "btnDownload": "Box/Download", "tips": "Tips" } } ],
          "children": [
            { "name": "Info", "components": [ { "type": "Zorv.Engine.ScreenText" } ] },
            { "name": "Bar", "components": [ { "type": "Zorv.Engine.ScreenRectangle", "values": { "rect": [0, 0, 200, 10] } } ] },
            { "name": "Tips", "components": [ { "type": "Zorv.Engine.ScreenText" } ] },
            { "name": "Box", "children": [ { "name": "Download" } ] } ] }
        """;

    /// <summary>
    /// The order matters: completion loads the scene at index 1, which is main.
    /// </summary>
    private readonly string[] m_scenes;

    public GameUpdateUITests()
    {
        TextResources.Folder = Path.Combine(m_dir, "Resources");
        Directory.CreateDirectory(Path.Combine(TextResources.Folder, "i18n"));
        // Only some texts are defined. Statuses without a key here leave the line as it was, which
        // one test depends on.
        File.WriteAllText(Path.Combine(TextResources.Folder, "i18n", "default.json"), """
            {"load_local_version": "loading", "req_remote_ver": "asking", "download_patch": "downloading {0}%", "update_error": "failed: {0}"}
            """);
        // No Japanese text file is written, so the screen has to fall back to default.json.
        DeviceLanguage.Current = () => SystemLanguage.Japanese;
        GameUpdateUI.Services = m_services;
        m_sink = EngineLog.AddSink((l, m) => { lock (m_log) m_log.Add((l, m)); });
        // The scene file names its components by type, so they must be registered before a test
        // loads it.
        ComponentRegistry.Register<I18NManager>();
        ComponentRegistry.Register<AssetsUpdator>();
        ComponentRegistry.Register<GameUpdateUI>();
        string boot = Path.Combine(m_dir, "boot.scene"), main = Path.Combine(m_dir, "main.scene");
        File.WriteAllText(boot, "{ \"name\": \"boot\", \"objects\": [" + ScreenObject + "] }");
        File.WriteAllText(main, """{ "name": "main", "objects": [ { "name": "Next" } ] }""");
        m_scenes = [boot, main];
    }

    /// <summary>
    /// The manager's instance is static as well and is cleared, so the next test doesn't get texts
    /// read from this folder. The folder is deleted last, once nothing points to it.
    /// </summary>
    public void Dispose()
    {
        m_sink.Dispose();
        I18NManager.Instance = null;
        TextResources.Folder = m_oldFolder;
        DeviceLanguage.Current = m_oldLanguage;
        GameUpdateUI.Services = m_oldServices;
        Directory.Delete(m_dir, true);
    }

    /// <summary>
    /// The spelling of the downdload keys is what the screen reads, so it must stay as it is.
    /// </summary>
    private static string Config(UpdateWorld w, long version) =>
        $$"""{"version": {{version}}, "patch_url": "{{w.Server.Base}}/patch/$platform/$version/list", "must_reinstall_versions": null, "downdload_url": "https://example.test/apk", "downdload_url_china": "https://example.test/cn"}""";

    [Fact]
    public void TheHandlersDriveTheBarTheStatusLineTheBoxAndTheReports()
    {
        using var w = new UpdateWorld();
        w.BuiltIn("""{"version": 1, "update_url": "http://127.0.0.1:1/none"}""");
        // The test doesn't wait for the update's end, since completion would load main and take
        // the screen away. From here on it calls the handlers itself.
        w.Run(scenes: m_scenes, untilEnd: false);
        var screen = SceneObject.FindAll<GameUpdateUI>().Single();
        var box = SceneObject.Find("HotUpdate")!.Transform.Find("Box")!.SceneObject;
        var tips = SceneObject.Find("HotUpdate")!.Transform.Find("Tips")!.SceneObject;
        Assert.False(box.ActiveSelf);
        Assert.False(tips.ActiveSelf);
        // Drops what was reported during the start, so that the lists below hold just the calls
        // made by this test.
        m_services.Calls.Clear();

        screen.OnUpdatorStatusChanged(Status.LoadingLocalVersionInfo);
        Assert.Equal("loading", screen.InfoText);
        // 45 of 100 gives 0.45, a bar of 200 * 0.45 = 90 and the text 45%.
        screen.OnUpdateProgress(45, 100);
        Assert.Equal(0.45f, screen.ProgressValue);
        Assert.Equal(90f, SceneObject.Find("HotUpdate")!.Transform.Find("Bar")!.SceneObject.GetComponent<ScreenRectangle>()!.Width, 3);
        Assert.Equal("downloading 45%", screen.InfoText);
        screen.OnUpdatorStatusChanged(Status.DownloadingPatch);     // no key: the line stays
        Assert.Equal("downloading 45%", screen.InfoText);
        screen.OnUpdateProgress(0, 0);                               // the closing report shows no NaN
        Assert.Equal(0.45f, screen.ProgressValue);
        screen.OnUpdateProgress(100, 100);
        // Three progress reports have come in by now, but the beginning is sent once.
        Assert.Single(m_services.Calls, c => c.StartsWith("sdk updateBegin ver=", StringComparison.Ordinal));

        // A reinstall opens the box and logs a warning, and the status line keeps its last text.
        // The other errors write to the status line instead.
        screen.OnUpdateError(ErrCode.EReinstall, "Please update");
        Assert.True(box.ActiveSelf);
        Assert.Equal("downloading 100%", screen.InfoText);
        Assert.Contains(m_log, l => l.level == EngineLogLevel.Warning && l.text == "The version has expired : EReinstall - Please update");
        screen.OnUpdateError(ErrCode.EDownloadPatch, "Retry download path from [x] failed");
        Assert.Equal("failed: EDownloadPatch", screen.InfoText);
        Assert.Contains(m_log, l => l.level == EngineLogLevel.Error && l.text == "OnUpdateError EDownloadPatch - Retry download path from [x] failed");
        // A value outside the enum has no name and prints as its number, 14. It is still reported,
        // but its track event carries no parameter.
        screen.OnUpdateError(ErrCode.EReinstall + 10, "odd");
        // The skipped first call is updateBegin. A reinstall sends no track event. For a known
        // error the parameter's key is the code's name without its leading E.
        Assert.Equal(
            ["sdk updateError error=EReinstall",
             "track qutzev DownloadPatch=failed: EDownloadPatch", "sdk updateError error=EDownloadPatch",
             "track qutzev", "sdk updateError error=14"],
            m_services.Calls.Skip(1));
    }

    /// <summary>
    /// Without a patch the remote version equals the built-in 1, so no list is fetched and neither
    /// begin nor end is reported. With version 2 each is reported once, the end with 100%.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void CompletionLoadsSceneOneAndReportsBeginAndEndOnlyWhenPatchesCame(bool withPatch)
    {
        using var w = new UpdateWorld();
        string P = UpdateWorld.Platform;
        w.BuiltIn($$"""{"version": 1, "update_url": "{{w.Server.Base}}/update"}""");
        w.Server.Text("/update", Config(w, withPatch ? 2 : 1));
        var archive = UpdateWorld.Zip(("a.bundle", "a"));
        w.Server.Text($"/patch/{P}/2/list", $$"""{"patch_list": ["{{w.Server.Base}}/p.zip"]}""");
        w.Server.Bytes("/p.zip", archive);
        w.Run(scenes: m_scenes);
        // The scene change comes after completion, so further frames have to run until main is
        // active.
        w.RunUntil(() => SceneManager.ActiveScene.Name == "main");

        Assert.Contains(m_log, l => l.level == EngineLogLevel.Warning && l.text == "更新完成！");
        Assert.Equal(withPatch ? 1 : 0, m_services.Calls.Count(c => c.StartsWith("sdk updateBegin ver=", StringComparison.Ordinal)));
        Assert.Equal(withPatch ? 1 : 0, m_services.Calls.Count(c => c.StartsWith("sdk updateEnd ver=", StringComparison.Ordinal) && c.EndsWith("update = 100%", StringComparison.Ordinal)));
        Assert.Empty(SceneObject.FindAll<GameUpdateUI>());
        // the screen left the updater's events with the boot scene
        AssetsUpdator.RaiseError(ErrCode.EDownloadPatch, "late");
        // The prefix is the one the screen's own handler logs with, so a line from elsewhere that
        // mentions the message doesn't count.
        Assert.DoesNotContain(m_log, l => l.text.Contains("late", StringComparison.Ordinal) && l.text.StartsWith("OnUpdateError", StringComparison.Ordinal));
    }

    /// <summary>
    /// The error is shown and reported, yet the update still completes and main is loaded.
    /// </summary>
    [Fact]
    public void AFailedRemoteConfigurationShowsTheErrorAndStillMovesOn()
    {
        using var w = new UpdateWorld();
        w.BuiltIn("""{"version": 1, "update_url": "http://127.0.0.1:1/update"}""");
        w.Run(scenes: m_scenes);
        w.RunUntil(() => SceneManager.ActiveScene.Name == "main");
        Assert.Contains("track qutzev RequestRemoteAssetVersion=failed: ERequestRemoteAssetVersion", m_services.Calls);
        Assert.Contains("sdk updateError error=ERequestRemoteAssetVersion", m_services.Calls);
    }

    /// <summary>
    /// VERSION_TYPE 1 opens downdload_url and 0 opens downdload_url_china. If game_config.json is
    /// cut short or absent, or the remote configuration never arrived, the store page opens instead
    /// and the error names the file that could not be used.
    /// </summary>
    [Theory]
    [InlineData("""{"VERSION_TYPE": 1}""", true, "open https://example.test/apk", null)]
    [InlineData("""{"VERSION_TYPE": 0}""", true, "open https://example.test/cn", null)]
    [InlineData("""{"VERSION_TYPE": 0""", true, "open {STORE}", "解析game_config.json失败")]
    [InlineData(null, true, "open {STORE}", "解析game_config.json失败")]
    [InlineData("""{"VERSION_TYPE": 1}""", false, "open {STORE}", "解析update.json失败")]
    public void TheDownloadButtonOpensThePageOfTheConfiguration(string? gameConfig, bool configKnown, string expected, string? error)
    {
        if (gameConfig != null) File.WriteAllText(Path.Combine(TextResources.Folder, "game_config.json"), gameConfig);
        using var w = new UpdateWorld();
        w.BuiltIn($$"""{"version": 1, "update_url": "{{w.Server.Base}}/update"}""");
        // Without this route the request fails and the update completes with no configuration.
        if (configKnown) w.Server.Text("/update", Config(w, 1));
        w.Run(scenes: m_scenes, untilEnd: false);
        // Stops at completion, while the boot scene is still there; once main is loaded the screen
        // can't be found any more.
        w.RunUntil(() => w.Completed);
        var screen = SceneObject.FindAll<GameUpdateUI>().Single();
        m_services.Calls.Clear();
        // A pointer click on the button, as the event system delivers it, while the reinstall box shows it.
        var button = SceneObject.Find("HotUpdate")!.Transform.Find("Box/Download")!.SceneObject;
        // The box is hidden at the start, and the button inside it with it.
        button.Transform.Parent!.SceneObject.SetActive(true);
        // Execute returns true if a handler on the button took the click, which shows that the
        // screen has attached one.
        Assert.True(ExecuteEvents.Execute<IPointerClickHandler>(button, new PointerEventData(EventSystem.current), (h, d) => h.OnPointerClick((PointerEventData)d)));
        Assert.Equal([expected.Replace("{STORE}", GameUpdateUI.StorePageUrl)], m_services.Calls);
        if (error != null) Assert.Contains(m_log, l => l.level == EngineLogLevel.Error && l.text == error);
    }

    /// <summary>
    /// The configuration is readable and VERSION_TYPE 1 selects downdload_url, but that is a file
    /// address. The screen passes on the store page instead.
    /// </summary>
    [Fact]
    public void ADownloadPageThatIsNoWebAddressIsNotOpened()
    {
        File.WriteAllText(Path.Combine(TextResources.Folder, "game_config.json"), """{"VERSION_TYPE": 1}""");
        using var w = new UpdateWorld();
        w.BuiltIn($$"""{"version": 1, "update_url": "{{w.Server.Base}}/update"}""");
        w.Server.Text("/update", """{"version": 1, "downdload_url": "file:///etc/passwd"}""");
        w.Run(scenes: m_scenes, untilEnd: false);
        w.RunUntil(() => w.Completed);
        m_services.Calls.Clear();
        SceneObject.FindAll<GameUpdateUI>().Single().downloadNewVersion();
        Assert.Equal(["open " + GameUpdateUI.StorePageUrl], m_services.Calls);
    }
}
