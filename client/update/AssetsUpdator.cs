/*
 * Brings the installed content up to the remote version in a coroutine started by Start.
 * UpdateTask settles the local version and update address, fetches the remote configuration and
 * server lists, then either completes or hands over to HandlePatchsFromServer, which downloads
 * each missing version's archives in order. Downloaded archives pass through a locked queue to one
 * background thread, which reports back through an extracted counter and an error text that the
 * coroutine polls. Progress and results leave through static events, which outlive the component,
 * so subscribers have to detach themselves.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Zorv.AssetBundles;
using Zorv.Engine;
using Zorv.Net;
using Zorv.Platform;

namespace Zorv.HotUpdate;

/// <summary>
/// The boot scene's hot updater: compares the built-in and downloaded content versions, reads the
/// remote update configuration, downloads the patch archives of the missing versions, unpacks them
/// on its own thread into the persistent bundle folder, and fills the server address lists.
/// Progress, status, errors and completion go out through the process-wide events.
/// </summary>
public sealed class AssetsUpdator : Behaviour
{
    public const string UPDATE_CONFIG = "update.json";
    public const int TRUNK_SIZE = 2048;
    /// <summary>
    /// Counts the retries after the first attempt, so an archive is requested at most 4 times, with
    /// 3 pauses of DOWNLOAD_RETRY_INTERVAL seconds between the attempts.
    /// </summary>
    public const int DOWNLOAD_RETRY_TIMES = 3;
    public const float DOWNLOAD_RETRY_INTERVAL = 3.0f;

    /// <summary>
    /// The numbers do not follow the order of a run: UpdateServerInfo is entered before
    /// RequestingPatchInfo, and the two patch states alternate once per version.
    /// </summary>
    public enum Status
    {
        None = 0,
        LoadingLocalVersionInfo = 1,
        RequestingRemoteVersionInfo = 2,
        RequestingPatchInfo = 3,
        DownloadingPatch = 4,
        WaitingForExtraction = 5,
        UpdateServerInfo = 6,
    }

    /// <summary>
    /// In UpdateTask only ERequestRemoteAssetVersion is followed by completion, so the game goes on
    /// with the content it has; after the other codes the run ends without OnCompleted.
    /// </summary>
    public enum ErrCode
    {
        ELoadStreamAssetsVersion = 0,
        ERequestRemoteAssetVersion = 1,
        ERequestPatchList = 2,
        EDownloadPatch = 3,
        EReinstall = 4,
        EUpdateServerInfo = 5,
    }

    /// <summary>
    /// During downloads this carries the percentage of the current archive out of 100 and starts
    /// over with each archive. A final (0, 0) marks the end of the downloads, so a handler must
    /// test total before dividing.
    /// </summary>
    public delegate void UpdateProgress(int current, int total);
    public delegate void ErrorCallback(ErrCode code, string message);
    public delegate void UpdateCompleteCallback();
    public delegate void StatusChangedCallback(Status curr);

    /// <summary>One unpack job: a whole downloaded archive and what to run once it is extracted.</summary>
    public sealed class ZipData
    {
        public byte[] Data = [];
        /// <summary>
        /// Runs on the unpack thread, and only after a successful extraction, so it must not rely
        /// on being on the main thread.
        /// </summary>
        public Action? callBack;
        /// <summary>Where the archive came from, for messages.</summary>
        public string Name = "";
    }

    /// <summary>The support chat group named in the reinstall message (a setting).</summary>
    public static string SupportGroupNumber { get; set; } = "000000000";

    /// <summary>
    /// Becomes 1 on completion and returns to 0 in Awake, OnDestroy and ResetProcessState. The
    /// unpack thread reads it between jobs, hence the Volatile access.
    /// </summary>
    private static int s_isReady;
    private static Status currStatus;
    private static Random s_random = new();

    public static event UpdateProgress? OnProgress;
    public static event ErrorCallback? OnError;
    public static event UpdateCompleteCallback? OnCompleted;
    public static event StatusChangedCallback? OnStatusChanged;

    /// <summary>The remote update configuration; none until fetched.</summary>
    public static JsonObject? UpdateConfig { get; private set; }

    public static bool IsReady => Volatile.Read(ref s_isReady) != 0;

    public static Status CurrStatus
    {
        get => currStatus;
        set
        {
            // Stored before the event so that a handler reading CurrStatus sees the new value.
            // There is no comparison with the old value: setting the same status twice notifies
            // twice.
            currStatus = value;
            OnStatusChanged?.Invoke(value);
        }
    }

    private Thread? m_ThreadUnpack;
    private readonly Queue<ZipData> m_QueueToUnpack = new();
    private bool m_bStopped;                 // under the queue's lock
    /// <summary>
    /// Once set it stays set for the life of this component; it stops further downloads and makes
    /// the unpack thread discard the jobs still queued.
    /// </summary>
    private string? m_strUnpackError;        // written by the unpack thread, read by the main thread
    /// <summary>
    /// Touched by the main thread only; extraction is finished when m_nExtracted has caught up with
    /// it.
    /// </summary>
    private int m_nDownloaded;
    private int m_nExtracted;                // written by the unpack thread only

    // ---- process-wide helpers

    public static void RaiseError(ErrCode code, string message) => OnError?.Invoke(code, message);

    public static void OnUpdateCompleted()
    {
        // Handlers run first and still see IsReady as false; an exception from one of them would
        // leave the flag unset.
        OnCompleted?.Invoke();
        Volatile.Write(ref s_isReady, 1);
    }

    /// <summary>Drops every subscriber and the fetched configuration (a fresh boot).</summary>
    internal static void ResetProcessState()
    {
        OnProgress = null;
        OnError = null;
        OnCompleted = null;
        OnStatusChanged = null;
        UpdateConfig = null;
        currStatus = Status.None;
        Volatile.Write(ref s_isReady, 0);
    }

    /// <summary>
    /// Fills the two placeholders of a configured address; a null address gives an empty text. With
    /// version 7, "a/$platform/$version.zip" becomes "a/", the platform folder, then "/7.zip".
    /// </summary>
    public static string GetUrlByPlatform(string url, long version) =>
        (url ?? "").Replace("$platform", BaseLoader.GetPlatformFolderForAssetBundles())
                   .Replace("$version", version.ToString(CultureInfo.InvariantCulture));

    /// <summary>The server URL with the cache-defeating query, URI-escaped.</summary>
    public static string ServerRequestUrl(string path)
    {
        // Milliseconds and a random fraction are simply joined, for example 123 and 0.5 give
        // "?t=1230.5". The query is appended as it is, so path is expected to have none of its
        // own.
        string url = string.Format(CultureInfo.InvariantCulture, "{0}?t={1}{2}", path, DateTime.Now.Millisecond, s_random.NextSingle());
        return EscapeUri(url);
    }

    /// <summary>Percent-escapes every character outside the URI's reserved and unreserved sets.</summary>
    public static string EscapeUri(string url)
    {
        // The percent sign is not in this set, so the input must be unescaped: "%20" would come
        // out as "%2520".
        const string keep = "-._~:/?#[]@!$&'()*+,;=";
        var sb = new StringBuilder(url.Length);
        // Works on UTF-8 bytes, not characters, so one character may give several escapes: a space
        // becomes "%20" and "é" becomes "%C3%A9".
        foreach (byte b in Encoding.UTF8.GetBytes(url))
        {
            char c = (char)b;
            if (b < 128 && (char.IsAsciiLetterOrDigit(c) || keep.Contains(c))) sb.Append(c);
            else sb.Append('%').Append(b.ToString("X2", CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    /// <summary>Documents from outside: a key given twice fails the parse instead of a later look-up.</summary>
    public static readonly JsonDocumentOptions StrictJson = new() { AllowDuplicateProperties = false };

    /// <summary>A document as the updater reads it: ASCII text (bytes above 127 become '?') holding a JSON object; none otherwise.</summary>
    public static JsonObject? ParseDocument(byte[] bytes, out string? error)
    {
        error = null;
        try
        {
            var node = JsonText.ParseNode(Encoding.ASCII.GetString(bytes), null, StrictJson);
            if (node is JsonObject o) return o;
            // Reached for valid JSON of another kind, such as a list or a bare null. A null result
            // from here or from the catch below therefore comes with an error text, which callers
            // prefer over their own message about missing fields.
            error = "the document is not a JSON object";
        }
        catch (JsonException e) { error = e.Message; }
        return null;
    }

    /// <summary>An integer value of the document read as a signed 64-bit number; false when absent or not an integer.</summary>
    public static bool TryGetLong(JsonObject doc, string key, out long value)
    {
        value = 0;
        if (doc[key] is not JsonValue v || v.GetValueKind() != JsonValueKind.Number) return false;
        // The second attempt parses the number's own text, for values the node will not convert
        // directly. It accepts digits with an optional sign, so 12 passes while 1.5 and 1e3 are
        // refused.
        return v.TryGetValue(out value) || (long.TryParse(v.ToJsonString(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value));
    }

    public static string? GetString(JsonObject doc, string key) =>
        doc[key] is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : null;

    /// <summary>The persistent "update.json", or none when it is absent or unreadable.</summary>
    public static JsonObject? ReadLocalUpdateInfo(string basePersistentPath)
    {
        // Plain concatenation: the folder path has to end with a separator.
        string path = basePersistentPath + UPDATE_CONFIG;
        if (!File.Exists(path)) return null;
        try
        {
            string text = File.ReadAllText(path);
            JsonNode? node;
            // Malformed JSON returns none without a log entry, and the caller then treats the
            // device as having no downloaded content.
            try { node = JsonText.ParseNode(text, null, StrictJson); }
            catch (JsonException) { return null; }
            if (node is JsonObject o) return o;
            EngineLog.LogError($"Read [{path}] failed! error: the document is not a JSON object");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.LogError($"Read [{path}] failed! error: " + e.Message);
        }
        return null;
    }

    // ---- lifecycle

    protected override void Awake()
    {
        // Our web requests keep no download cache, so there is none to clear.
        Volatile.Write(ref s_isReady, 0);
        s_random = new Random(DateTime.Now.Millisecond);
    }

    protected override void Start() => StartTask(UpdateTask());

    protected override void OnDestroy()
    {
        // The stop flag is changed under the lock the unpack thread holds while testing it, so the
        // wake-up cannot fall between its test and its wait.
        lock (m_QueueToUnpack)
        {
            m_bStopped = true;
            Monitor.PulseAll(m_QueueToUnpack);
        }
        // Gives an extraction in progress up to 10 seconds to finish. The thread is missing if the
        // update task never began, and being a background thread it does not keep the process
        // alive after a timeout.
        m_ThreadUnpack?.Join(TimeSpan.FromSeconds(10));
        Volatile.Write(ref s_isReady, 0);
    }

    /// <summary>
    /// Turns the file URL into a plain path for the File and Directory calls.
    /// </summary>
    private static string PersistentBundleFolder() => BaseLoader.GetBasePersistentUrl().Replace("file://", "");

    // ---- update task

    private IEnumerator UpdateTask()
    {
        EngineLog.Log("Starting update");
        string persistent = PersistentBundleFolder();
        EngineLog.Log($"Persistent path: {persistent}");
        // Started before the versions are known, but it touches no file until a job is queued, so
        // the folder can still be deleted and recreated below.
        m_ThreadUnpack = new Thread(StartUnpackToPersistent) { IsBackground = true, Name = "hot-update unpack" };
        m_ThreadUnpack.Start(persistent);

        CurrStatus = Status.LoadingLocalVersionInfo;
        EngineLog.Log("Loading streaming asset version...");
        using var builtInRequest = WebRequest.Get(BaseLoader.GetStreamingAssetsPath() + UPDATE_CONFIG).Send();
        yield return new WaitUntil(() => builtInRequest.IsDone);
        if (builtInRequest.Error != null)
        {
            RaiseError(ErrCode.ELoadStreamAssetsVersion, builtInRequest.Error);
            yield break;
        }
        var builtIn = ParseDocument(builtInRequest.Bytes, out string? problem);
        string? builtInUrl = builtIn == null ? null : GetString(builtIn, "update_url");
        // Both fields are required: the version is the base of each later comparison, and the
        // address is where the remote configuration is found unless newer downloaded content names
        // another.
        if (builtIn == null || !TryGetLong(builtIn, "version", out long assetsVersion) || builtInUrl == null)
        {
            RaiseError(ErrCode.ELoadStreamAssetsVersion, $"Invalid built-in [{UPDATE_CONFIG}]: " + (problem ?? "\"version\" (integer) and \"update_url\" (text) are required"));
            yield break;
        }
        // No content version applies to the configuration itself, so a $version placeholder in its
        // address becomes 0.
        string serverConfigUrl = GetUrlByPlatform(builtInUrl, 0);

        var local = ReadLocalUpdateInfo(persistent);
        if (local != null)
        {
            EngineLog.Log("Loading local asset version...");
            // Picks the newer of built-in and downloaded content. With built-in 10, a downloaded 8
            // is deleted and 10 stays; a downloaded 12 makes 12 the starting version and its own
            // update_url the address; a downloaded 10 changes nothing.
            if (!TryGetLong(local, "version", out long persisted))
                EngineLog.LogError($"Read [{persistent + UPDATE_CONFIG}] failed! error: no integer \"version\"");
            else if (persisted < assetsVersion)
            {
                try { Directory.Delete(persistent, true); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                { EngineLog.LogError($"cannot delete [{persistent}]: {e.Message}"); }
            }
            else if (persisted > assetsVersion)
            {
                string? url = GetString(local, "update_url");
                if (url == null)
                    EngineLog.LogError($"Read [{persistent + UPDATE_CONFIG}] failed! error: no \"update_url\" text");
                else
                {
                    // Address and version are replaced together, so downloaded content without a
                    // usable address does not raise the version either.
                    serverConfigUrl = GetUrlByPlatform(url, 0);
                    assetsVersion = persisted;
                }
            }
        }
        // Needed on a first run and after the deletion above; an existing folder is left as it is.
        Directory.CreateDirectory(persistent);

        CurrStatus = Status.RequestingRemoteVersionInfo;
        EngineLog.Log("Requesting remote asset version...");
        using var configRequest = WebRequest.Get(ServerRequestUrl(serverConfigUrl)).Send();
        yield return new WaitUntil(() => configRequest.IsDone);
        if (configRequest.Error != null)
        {
            RemoteConfigFailed(configRequest.Error, serverConfigUrl);
            yield break;
        }
        var config = ParseDocument(configRequest.Bytes, out problem);
        if (config == null || !TryGetLong(config, "version", out long serverVersion))
        {
            RemoteConfigFailed("Invalid remote update configuration: " + (problem ?? "no integer \"version\""), serverConfigUrl);
            yield break;
        }
        // Published before any later check can fail, because the reinstall box's download button
        // reads its page address from here.
        UpdateConfig = config;

        // -1 stands for "not given", so two absent values do not count as a match below.
        long remoteReviewingVersion = TryGetLong(config, "reviewing_version", out long r) ? r : -1;
        long localReviewingVersion = TryGetLong(builtIn, "reviewing_version", out long l) ? l : -1;
        // When the remote side names this build's reviewing version, patches and reinstall checks
        // are skipped and only the reviewing server list is fetched. Here a valid server list is
        // required for completion, unlike on the normal path.
        if (remoteReviewingVersion == localReviewingVersion && remoteReviewingVersion != -1)
        {
            EngineLog.Log("***REVIEWING APP***");
            bool success = false;
            string? reviewUrl = GetString(config, "reviewing_server_info_url");
            if (reviewUrl != null)
            {
                yield return UpdateServerInfo(reviewUrl);
                success = ServerInfo.Instance.IsValid();
            }
            if (success) OnUpdateCompleted();
            else RaiseError(ErrCode.EUpdateServerInfo, "Failed to update server info");
            yield break;
        }

        // Done before the version comparison so that the server lists are refreshed even when no
        // patch is due. A failure is only logged and the update goes on.
        string? serverInfoUrl = GetString(config, "server_info_url");
        if (serverInfoUrl != null)
            yield return UpdateServerInfo(serverInfoUrl);

        if (assetsVersion >= serverVersion)
        {
            OnUpdateCompleted();
            yield break;
        }

        // The key has to be present, but its value may be null, which means that no version forces
        // a reinstall.
        if (!config.ContainsKey("must_reinstall_versions"))
        {
            RemoteConfigFailed("Invalid remote update configuration: no \"must_reinstall_versions\"", serverConfigUrl);
            yield break;
        }
        if (config["must_reinstall_versions"] is JsonNode reinstall)
        {
            if (reinstall is not JsonArray list)
            {
                RemoteConfigFailed("Invalid remote update configuration: \"must_reinstall_versions\" is not a list", serverConfigUrl);
                yield break;
            }
            // Same as walking every version above ours up to the remote one, without the walk.
            foreach (var item in list)
            {
                // Only versions the update would pass through count. Going from 5 to 8, an entry 6
                // or 8 demands a reinstall, while 5 and 9 are ignored, as are entries that are not
                // integers.
                if (item is JsonValue iv && iv.GetValueKind() == JsonValueKind.Number && iv.TryGetValue(out long v)
                    && v > assetsVersion && v <= serverVersion)
                {
                    RaiseError(ErrCode.EReinstall, "Please update your game from store or QQ群：" + SupportGroupNumber + ".");
                    EngineLog.Log("Need REINSTALL from app store!");
                    yield break;
                }
            }
        }

        string? patchUrl = GetString(config, "patch_url");
        if (patchUrl == null)
        {
            RemoteConfigFailed("Invalid remote update configuration: no \"patch_url\" text", serverConfigUrl);
            yield break;
        }
        yield return HandlePatchsFromServer(patchUrl, assetsVersion, serverVersion);
    }

    /// <summary>
    /// Reports the error and still completes, so an unreachable or malformed remote configuration
    /// does not keep the player out of the installed content.
    /// </summary>
    private static void RemoteConfigFailed(string error, string serverConfigUrl)
    {
        RaiseError(ErrCode.ERequestRemoteAssetVersion, error);
        EngineLog.Log($"Read server {serverConfigUrl} file failed!");
        OnUpdateCompleted();
    }

    /// <summary>The expected MD5 and size of each archive of a patch list, when the list gives them.</summary>
    private static bool TryReadChecks(JsonObject doc, int count, out string?[] md5, out long[] sizes, out string? error)
    {
        md5 = new string?[count];
        sizes = new long[count];
        // -1 means that no size was given, since 0 is a legal size; a null digest likewise means
        // no digest check.
        Array.Fill(sizes, -1);
        error = null;
        if (doc["patch_md5"] is JsonNode m)
        {
            // Entries are matched to archives by index, so a list of another length is refused as
            // a whole.
            if (m is not JsonArray ma || ma.Count != count) { error = "\"patch_md5\" must list one digest per archive"; return false; }
            for (int i = 0; i < count; i++)
            {
                string? hex = ma[i] is JsonValue hv && hv.GetValueKind() == JsonValueKind.String ? hv.GetValue<string>() : null;
                if (hex == null || hex.Length != 32 || !hex.All(char.IsAsciiHexDigit)) { error = $"\"patch_md5\" entry {i} is not 32 hexadecimal digits"; return false; }
                // The later comparison with the computed digest is case-sensitive, so the listed
                // one is brought to lower case first.
                md5[i] = hex.ToLowerInvariant();
            }
        }
        if (doc["patch_size"] is JsonNode s)
        {
            if (s is not JsonArray sa || sa.Count != count) { error = "\"patch_size\" must list one size per archive"; return false; }
            for (int i = 0; i < count; i++)
                if (sa[i] is not JsonValue sv || sv.GetValueKind() != JsonValueKind.Number || !sv.TryGetValue(out sizes[i]) || sizes[i] < 0)
                { error = $"\"patch_size\" entry {i} is not a size"; return false; }
        }
        return true;
    }

    public IEnumerator HandlePatchsFromServer(string patchUrl, long minVersion, long maxVersion)
    {
        m_nDownloaded = 0;
        Volatile.Write(ref m_nExtracted, 0);
        // Goes through each version in ascending order, because later archives build on earlier
        // ones. From 5 to 8 it requests the lists of 6, 7 and 8.
        for (long v = minVersion + 1; v <= maxVersion; v++)
        {
            string listUrl = GetUrlByPlatform(patchUrl, v);
            EngineLog.Log($"Requesting patch list from [{listUrl}]");
            CurrStatus = Status.RequestingPatchInfo;
            using var listRequest = WebRequest.Get(ServerRequestUrl(listUrl)).Send();
            yield return new WaitUntil(() => listRequest.IsDone);
            if (listRequest.Error != null)
            {
                EngineLog.Log($"Download patch list {listUrl} failed!");
                RaiseError(ErrCode.ERequestPatchList, listRequest.Error);
                yield break;
            }
            var doc = ParseDocument(listRequest.Bytes, out string? problem);
            string?[] md5 = [];
            long[] sizes = [];
            // The order matters: a failed parse leaves entries unset and keeps its own message,
            // and the checks are read only once the list is known to hold texts. An empty list
            // passes and simply adds no archive.
            if (doc?["patch_list"] is not JsonArray entries || entries.Any(e => e is not JsonValue ev || ev.GetValueKind() != JsonValueKind.String)
                || !TryReadChecks(doc, entries.Count, out md5, out sizes, out problem))
            {
                EngineLog.Log($"Download patch list {listUrl} failed!");
                RaiseError(ErrCode.ERequestPatchList, $"Invalid patch list [{listUrl}]: " + (problem ?? "\"patch_list\" must be a list of texts"));
                yield break;
            }

            for (int i = 0; i < entries.Count; i++)
            {
                CurrStatus = Status.DownloadingPatch;
                int retries = DOWNLOAD_RETRY_TIMES;
                string realUrl = GetUrlByPlatform(entries[i]!.GetValue<string>(), v);
                EngineLog.Log($"Downloading patch from [{realUrl}]");
                if (md5[i] == null && sizes[i] < 0)
                    EngineLog.LogWarning($"patch [{realUrl}] comes without a digest or size to check it against");
                while (true)
                {
                    // Tested before each attempt, so a failed extraction ends the run instead of
                    // fetching archives that would not be installed.
                    if (Volatile.Read(ref m_strUnpackError) is string unpackError)
                    {
                        RaiseError(ErrCode.EDownloadPatch, unpackError);
                        yield break;
                    }
                    CurrStatus = Status.DownloadingPatch;
                    var request = WebRequest.Get(ServerRequestUrl(realUrl));
                    // Must be set before Send; the digest is requested only when there is a listed
                    // one to compare with.
                    request.ComputeMd5 = md5[i] != null;
                    request.Send();
                    while (!request.IsDone)
                    {
                        yield return new WaitRealSeconds(0.1f);
                        float progress = request.Progress;
                        // Polled every 0.1 seconds and cut to whole percent, so 0.456 is reported
                        // as 45 of 100. A progress of zero is not reported.
                        if (OnProgress != null && progress > 0)
                            OnProgress((int)(progress * 100), 100);
                    }
                    string? failure = request.Error;
                    // A wrong size or digest is treated like a network error and uses up a retry.
                    // The size comes first, and the first failure found is the one logged.
                    if (failure == null && sizes[i] >= 0 && request.Bytes.Length != sizes[i])
                        failure = $"patch [{realUrl}] has {request.Bytes.Length} bytes, the list says {sizes[i]}";
                    if (failure == null && md5[i] != null && request.Md5Hex != md5[i])
                        failure = $"patch [{realUrl}] has MD5 {request.Md5Hex}, the list says {md5[i]}";
                    if (failure == null)
                    {
                        EngineLog.Log($"Download url[{request.Url}] success!");
                        m_nDownloaded++;
                        // The callback counts on the unpack thread, hence Interlocked. The
                        // download loop does not wait for it, so the next archive downloads while
                        // this one is unpacked.
                        UnpackResToPersistentDataPath(request.Bytes, () => Interlocked.Increment(ref m_nExtracted), realUrl);
                        request.Dispose();
                        break;
                    }
                    EngineLog.LogWarning(failure);
                    request.Dispose();
                    retries--;
                    // Starting from 3, the first three failures leave 2, 1 and 0 and try again;
                    // the fourth gives -1 and ends the run.
                    if (retries < 0)
                    {
                        RaiseError(ErrCode.EDownloadPatch, $"Retry download path from [{realUrl}] failed");
                        yield break;
                    }
                    EngineLog.Log($"Retry downloading patch from [{realUrl}]");
                    yield return new WaitRealSeconds(DOWNLOAD_RETRY_INTERVAL);
                }
            }
        }
        OnProgress?.Invoke(0, 0);
        CurrStatus = Status.WaitingForExtraction;
        // A failed archive never raises the counter, so the error text must also end this wait.
        while (Volatile.Read(ref m_nExtracted) < m_nDownloaded && Volatile.Read(ref m_strUnpackError) == null)
            yield return null;
        if (Volatile.Read(ref m_strUnpackError) is string error)
        {
            RaiseError(ErrCode.EDownloadPatch, error);
            yield break;
        }
        OnUpdateCompleted();
    }

    public IEnumerator UpdateServerInfo(string url)
    {
        // Cleared before the request, so after a failure no addresses from an earlier fetch
        // remain.
        ServerInfo.Instance.Clear();
        if (string.IsNullOrEmpty(url)) yield break;
        EngineLog.Log($"Requesting server info from [{url}]");
        CurrStatus = Status.UpdateServerInfo;
        using var request = WebRequest.Get(ServerRequestUrl(url)).Send();
        yield return new WaitUntil(() => request.IsDone);
        if (request.Error != null)
        {
            EngineLog.LogError($"Request server info from [{url}] failed! error: {request.Error}");
            yield break;
        }
        var doc = ParseDocument(request.Bytes, out _);
        if (doc == null)
        {
            EngineLog.LogError($"Failed to parse server info [{url}]!");
            yield break;
        }
        try
        {
            // TCP entries are added before UDP ones. The first malformed text ends the reading;
            // addresses added before it stay.
            foreach (string text in Strings(doc["tcp_server_info"])) ServerInfo.Instance.AddTcpIpPort(text);
            foreach (string text in Strings(doc["udp_server_info"])) ServerInfo.Instance.AddUdpIpPort(text);
        }
        catch (Exception e) when (e is FormatException or OverflowException or InvalidOperationException)
        {
            EngineLog.LogError($"Failed to parse server info [{url}]! {e.Message}");
        }
    }

    private static IEnumerable<string> Strings(JsonNode? node)
    {
        // A missing, null or non-list value yields nothing, and entries that are not texts are
        // skipped.
        if (node is not JsonArray list) yield break;
        foreach (var item in list)
            if (item is JsonValue v && v.GetValueKind() == JsonValueKind.String)
                yield return v.GetValue<string>();
    }

    // ---- unpack thread

    public void UnpackResToPersistentDataPath(byte[] data, Action? callBack, string name = "")
    {
        lock (m_QueueToUnpack)
        {
            // The array is queued by reference, so the caller must not change it afterwards.
            m_QueueToUnpack.Enqueue(new ZipData { Data = data, callBack = callBack, Name = name });
            Monitor.Pulse(m_QueueToUnpack);
        }
    }

    /// <summary>The unpack thread: one job at a time, in queue order, until the updater is ready or stopped.</summary>
    public void StartUnpackToPersistent(object? param)
    {
        string root = (string)param!;
        // A sibling of the target folder: "/data/bundles/" gives "/data/bundles.unpack". The
        // trailing separator is trimmed, or the name would end up inside the target.
        string staging = root.TrimEnd('/', Path.DirectorySeparatorChar) + ".unpack";
        while (!IsReady)
        {
            ZipData job;
            lock (m_QueueToUnpack)
            {
                // Wait releases the lock while sleeping, so the main thread can enqueue; the
                // condition is tested again after each wake-up.
                while (m_QueueToUnpack.Count == 0 && !m_bStopped)
                    Monitor.Wait(m_QueueToUnpack);
                // Stopping takes precedence over waiting jobs: what is still queued is dropped.
                if (m_bStopped) return;
                job = m_QueueToUnpack.Dequeue();
            }
            // After a failed archive the later ones are not installed: they build on it.
            if (Volatile.Read(ref m_strUnpackError) != null) continue;
            try
            {
                // Runs outside the lock, so queuing further archives does not block the main
                // thread during a long extraction.
                PatchArchive.Extract(job.Data, root, staging, TRUNK_SIZE);
            }
            catch (Exception e)
            {
                string error = $"Extracting patch [{job.Name}] failed: {e.Message}";
                EngineLog.LogError(error);
                Volatile.Write(ref m_strUnpackError, error);
                continue;
            }
            // The archive is already installed here, so a failing callback is only logged and does
            // not stop later jobs.
            try { job.callBack?.Invoke(); }
            catch (Exception e) { EngineLog.LogError($"Extracting patch [{job.Name}]: its callback failed: {e.Message}"); }
        }
    }
}
