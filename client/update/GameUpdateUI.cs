using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Zorv.Engine;
using Zorv.Platform;

namespace Zorv.HotUpdate;

/// <summary>
/// The boot scene's hot-update screen: status line, progress bar, error text, reinstall box and
/// the completion tip. It follows the updater's events, reports start, end and failure to the
/// outside services, and loads the scene with build index 1 when the update completes. Its
/// widgets are child objects named by the scene values "info", "progressBar", "reinstallMsgBox",
/// "btnDownload" and "tips".
/// </summary>
public sealed class GameUpdateUI : Behaviour
{
    /// <summary>Where the SDK and analytics events go; the SDK bridge plugs in here.</summary>
    public static IUpdateScreenServices Services { get; set; } = new PlatformUpdateScreenServices();

    /// <summary>The application's store page (a setting).</summary>
    public static string StorePageUrl { get; set; } = "https://play.google.com/store/apps/details?id=com.zorv.game";

    /// <summary>The analytics event token of update failures (a setting).</summary>
    public static string FailureEventToken { get; set; } = "qutzev";

    private ScreenRectangle? progressBar;
    private ScreenText? info;
    private SceneObject? reinstallMsgBox;
    private SceneObject? btnDownload;
    private SceneObject? tips;
    private bool startUpdate;

    private string m_strInfoPath = "", m_strBarPath = "", m_strBoxPath = "", m_strButtonPath = "", m_strTipsPath = "";
    private float m_fBarWidth;
    private float m_fBarValue;

    /// <summary>The bar's value, 0 to 1.</summary>
    public float ProgressValue => m_fBarValue;
    public string InfoText => info?.Text ?? "";
    public bool StartUpdate => startUpdate;

    protected override void ApplySceneValues(SceneValues values)
    {
        m_strInfoPath = values.GetString("info", "") ?? "";
        m_strBarPath = values.GetString("progressBar", "") ?? "";
        m_strBoxPath = values.GetString("reinstallMsgBox", "") ?? "";
        m_strButtonPath = values.GetString("btnDownload", "") ?? "";
        m_strTipsPath = values.GetString("tips", "") ?? "";
    }

    private SceneObject? Child(string path) => path.Length == 0 ? null : SceneObject.Transform.Find(path)?.SceneObject;

    protected override void Awake()
    {
        info = Child(m_strInfoPath)?.GetComponent<ScreenText>();
        progressBar = Child(m_strBarPath)?.GetComponent<ScreenRectangle>();
        reinstallMsgBox = Child(m_strBoxPath);
        btnDownload = Child(m_strButtonPath);
        tips = Child(m_strTipsPath);
        if (progressBar != null)
        {
            m_fBarWidth = progressBar.Width;
            SetBar(0f);
        }

        AssetsUpdator.OnStatusChanged += OnUpdatorStatusChanged;
        AssetsUpdator.OnProgress += OnUpdateProgress;
        AssetsUpdator.OnError += OnUpdateError;
        AssetsUpdator.OnCompleted += OnUpdateComplete;
        reinstallMsgBox?.SetActive(false);
        tips?.SetActive(false);
        // The button's click listener: a pointer click on it opens the download page.
        if (btnDownload != null)
        {
            var trigger = btnDownload.GetComponent<EventTrigger>() ?? btnDownload.AddComponent<EventTrigger>();
            trigger.Entry(EventTrigger.EventTriggerType.PointerClick).AddListener(_ => downloadNewVersion());
        }
    }

    protected override void OnDestroy()
    {
        // The updater's events outlive the boot scene.
        AssetsUpdator.OnStatusChanged -= OnUpdatorStatusChanged;
        AssetsUpdator.OnProgress -= OnUpdateProgress;
        AssetsUpdator.OnError -= OnUpdateError;
        AssetsUpdator.OnCompleted -= OnUpdateComplete;
    }

    private void SetBar(float value)
    {
        m_fBarValue = value;
        if (progressBar != null) progressBar.Width = m_fBarWidth * Math.Clamp(value, 0f, 1f);
    }

    private void SetInfo(string text)
    {
        if (info != null) info.Text = text;
    }

    private static string Now() => DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);

    public static string? StatusKey(AssetsUpdator.Status status) => status switch
    {
        AssetsUpdator.Status.LoadingLocalVersionInfo => "load_local_version",
        AssetsUpdator.Status.RequestingRemoteVersionInfo => "req_remote_ver",
        AssetsUpdator.Status.RequestingPatchInfo => "req_patch_info",
        AssetsUpdator.Status.WaitingForExtraction => "wait_extraction",
        AssetsUpdator.Status.UpdateServerInfo => "update_server_info",
        _ => null,
    };

    public void OnUpdatorStatusChanged(AssetsUpdator.Status status)
    {
        string? key = StatusKey(status);
        if (key != null) SetInfo(I18NManager.GetText(key));
    }

    public void OnUpdateProgress(int current, int total)
    {
        // The closing report of a download run is (0, 0): it leaves the bar and the line alone
        // instead of showing a value that is not a number.
        if (total != 0)
        {
            SetBar((float)current / total);
            SetInfo(Format(I18NManager.GetText("download_patch"), m_fBarValue * 100));
        }
        if (!startUpdate)
        {
            startUpdate = true;
            string now = Now();
            EngineLog.Log("updateBegin: " + now);
            Services.StartEvent("updateBegin", "ver=" + now);
        }
    }

    private static string Format(string format, object value)
    {
        try { return string.Format(CultureInfo.InvariantCulture, format, value); }
        catch (FormatException) { return format; }
    }

    public void OnUpdateError(AssetsUpdator.ErrCode code, string message)
    {
        if (code == AssetsUpdator.ErrCode.EReinstall)
        {
            reinstallMsgBox?.SetActive(true);
            EngineLog.LogWarning($"The version has expired : {code} - {message}");
        }
        else
        {
            SetInfo(Format(I18NManager.GetText("update_error"), code.ToString()));
            EngineLog.LogError($"OnUpdateError {code} - {message}");
            string? parameter = code switch
            {
                AssetsUpdator.ErrCode.ELoadStreamAssetsVersion => "LoadStreamAssetsVersion",
                AssetsUpdator.ErrCode.ERequestRemoteAssetVersion => "RequestRemoteAssetVersion",
                AssetsUpdator.ErrCode.ERequestPatchList => "RequestPatchList",
                AssetsUpdator.ErrCode.EDownloadPatch => "DownloadPatch",
                AssetsUpdator.ErrCode.EUpdateServerInfo => "UpdateServerInfo",
                _ => null,
            };
            var parameters = parameter == null ? [] : new List<KeyValuePair<string, string>> { new(parameter, InfoText) };
            Services.TrackEvent(FailureEventToken, parameters);
        }
        Services.StartEvent("updateError", "error=" + code);
    }

    public void OnUpdateComplete()
    {
        EngineLog.LogWarning("更新完成！");
        tips?.SetActive(true);
        SceneManager.LoadScene(1);
        if (startUpdate)
            Services.StartEvent("updateEnd", "ver=" + Now() + "update = 100%");
    }

    /// <summary>The download button: the download page of the remote configuration, else the store page.</summary>
    public void downloadNewVersion()
    {
        JsonObject? gameConfig = null;
        try { gameConfig = JsonText.ParseNode(TextResources.Load("game_config") ?? "", null, AssetsUpdator.StrictJson) as JsonObject; }
        catch (JsonException) { }
        long versionType = 0;
        if (gameConfig == null || !AssetsUpdator.TryGetLong(gameConfig, "VERSION_TYPE", out versionType))
        {
            Services.OpenUrl(StorePageUrl);
            EngineLog.LogError("解析game_config.json失败");
            return;
        }
        var config = AssetsUpdator.UpdateConfig;
        if (config == null)
        {
            Services.OpenUrl(StorePageUrl);
            EngineLog.LogError("解析update.json失败");
            return;
        }
        string url = TextOf(config["downdload_url"]);
        if (versionType == 0) url = TextOf(config["downdload_url_china"]);
        // The address comes from the network: only web pages are opened.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
        {
            EngineLog.LogError($"refused download page [{url}]: not an http or https address");
            Services.OpenUrl(StorePageUrl);
            return;
        }
        Services.OpenUrl(url);
    }

    private static string TextOf(JsonNode? node) => node switch
    {
        null => "",
        JsonValue v when v.GetValueKind() == JsonValueKind.String => v.GetValue<string>(),
        _ => node.ToJsonString(),
    };
}
