using System.Net.Http.Headers;
using System.Security.Cryptography;

namespace Zorv.HotUpdate;

/// <summary>
/// One web request: GET, form POST or raw POST over HTTP, or a read of a "file://" URL or a plain
/// path. It runs on the thread pool; the main thread polls <see cref="IsDone"/> (a task waits
/// with a condition). The outcome fields are published once, with release ordering, when the
/// request is done. Bodies larger than <see cref="MaxResponseBytes"/> are refused.
/// </summary>
public sealed class WebRequest : IDisposable
{
    /// <summary>The transport every request goes through; tests put a local handler here.</summary>
    public static HttpMessageHandler Transport
    {
        get => s_transport;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            lock (s_lock)
            {
                s_transport = value;
                s_client = null;
            }
        }
    }

    /// <summary>The largest body a request accepts (patch archives are held in memory whole).</summary>
    public static long MaxResponseBytes { get; set; } = 512L * 1024 * 1024;

    private static readonly object s_lock = new();
    private static HttpMessageHandler s_transport = new SocketsHttpHandler { AllowAutoRedirect = true, MaxAutomaticRedirections = 10 };
    private static HttpClient? s_client;

    private readonly string m_strMethod;
    private readonly HttpContent? m_content;
    private readonly List<KeyValuePair<string, string>> m_headers = [];
    private readonly CancellationTokenSource m_cancel = new();
    private long m_lReceived;
    private long m_lExpected = -1;
    private volatile bool m_bDone;
    private bool m_bStarted;
    private readonly string?[] m_fileFolders;

    private WebRequest(string url, string method, HttpContent? content)
    {
        Url = url ?? "";
        m_strMethod = method;
        m_content = content;
        // Scripts reach this type too: local reads stay inside the program's own folders. Taken
        // here, on the caller's thread, where the engine is current.
        var settings = Zorv.Engine.Engine.CurrentOrNull?.Settings;
        m_fileFolders = [settings?.StreamingAssetsPath, settings?.PersistentDataPath, Zorv.Platform.Services.AndroidDevice.Current.DataPath];
    }

    public static WebRequest Get(string url) => new(url, "GET", null);

    /// <summary>A form POST: the pairs URL-encoded, in order, as "application/x-www-form-urlencoded".</summary>
    public static WebRequest Post(string url, IEnumerable<KeyValuePair<string, string>> form) =>
        new(url, "POST", new FormUrlEncodedContent(form));

    /// <summary>A POST of raw bytes; headers are added with <see cref="SetRequestHeader"/>.</summary>
    public static WebRequest PostRaw(string url, byte[] body) => new(url, "POST", new ByteArrayContent(body ?? []));

    /// <summary>The request's URL; after completion the final URL (after redirects) as the request reports it.</summary>
    public string Url { get; private set; }

    /// <summary>Time-out in whole seconds; 0 or less waits without limit.</summary>
    public int Timeout { get; set; }

    /// <summary>Whether the worker computes the MD5 of the body (<see cref="Md5Hex"/>) off the main thread.</summary>
    public bool ComputeMd5 { get; set; }

    public bool IsDone => m_bDone;
    public bool IsNetworkError { get; private set; }
    public bool IsHttpError { get; private set; }
    /// <summary>Why the request failed; none on success.</summary>
    public string? Error { get; private set; }
    public long ResponseCode { get; private set; }
    public byte[] Bytes { get; private set; } = [];
    /// <summary>32 lower-case hexadecimal digits when <see cref="ComputeMd5"/> was set and the body arrived.</summary>
    public string? Md5Hex { get; private set; }

    /// <summary>0 to 1; 0 while the length of the body is not known.</summary>
    public float Progress
    {
        get
        {
            if (m_bDone) return 1f;
            long expected = Interlocked.Read(ref m_lExpected);
            if (expected <= 0) return 0f;
            return Math.Clamp((float)((double)Interlocked.Read(ref m_lReceived) / expected), 0f, 1f);
        }
    }

    public void SetRequestHeader(string name, string value) => m_headers.Add(new(name, value));

    /// <summary>Starts the request (once); returns itself so a task can wait for it.</summary>
    public WebRequest Send()
    {
        if (m_bStarted) return this;
        m_bStarted = true;
        _ = Task.Run(RunAsync);
        return this;
    }

    public void Dispose() => m_cancel.Cancel();

    private static HttpClient Client
    {
        get
        {
            lock (s_lock)
                return s_client ??= new HttpClient(s_transport, disposeHandler: false) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
        }
    }

    private async Task RunAsync()
    {
        try
        {
            if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) && !TryFilePath(Url, out uri))
            {
                FinishNetworkError($"Cannot resolve destination host: malformed URL '{Url}'");
                return;
            }
            if (uri.IsFile)
                await ReadFileAsync(uri.LocalPath);
            else if (uri.Scheme is "http" or "https")
                await SendHttpAsync(uri);
            else
                FinishNetworkError($"Unsupported protocol '{uri.Scheme}'");
        }
        catch (Exception e)
        {
            FinishNetworkError(e.Message);
        }
    }

    private static bool TryFilePath(string url, out Uri uri)
    {
        uri = null!;
        if (url.Length == 0 || !Path.IsPathRooted(url)) return false;
        return Uri.TryCreate(Path.GetFullPath(url), UriKind.Absolute, out uri!);
    }

    private async Task ReadFileAsync(string requested)
    {
        string? path = Zorv.Platform.ConfinedPath.Resolve(requested, m_fileFolders);
        if (path == null)
        {
            FinishNetworkError($"the file '{requested}' is outside the program's folders");
            return;
        }
        var info = new FileInfo(path);
        if (!info.Exists)
        {
            FinishNetworkError($"Cannot connect to destination host: the file '{path}' does not exist");
            return;
        }
        if (info.Length > MaxResponseBytes)
        {
            FinishNetworkError($"the file '{path}' is larger than {MaxResponseBytes} bytes");
            return;
        }
        Interlocked.Exchange(ref m_lExpected, info.Length);
        byte[] bytes = await File.ReadAllBytesAsync(path, m_cancel.Token);
        Interlocked.Exchange(ref m_lReceived, bytes.Length);
        Finish(bytes, 200, null, false, false);
    }

    private async Task SendHttpAsync(Uri uri)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(m_cancel.Token);
        if (Timeout > 0) timeout.CancelAfter(TimeSpan.FromSeconds(Timeout));
        using var message = new HttpRequestMessage(new HttpMethod(m_strMethod), uri) { Content = m_content };
        foreach (var (name, value) in m_headers)
        {
            if (name.Equals("Content-Type", StringComparison.OrdinalIgnoreCase) && message.Content != null)
                message.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(value);
            else if (!message.Headers.TryAddWithoutValidation(name, value))
                message.Content?.Headers.TryAddWithoutValidation(name, value);
        }
        try
        {
            using var response = await Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, timeout.Token);
            if (response.RequestMessage?.RequestUri != null) Url = response.RequestMessage.RequestUri.ToString();
            long? length = response.Content.Headers.ContentLength;
            if (length > MaxResponseBytes)
            {
                FinishNetworkError($"the answer of '{Url}' is larger than {MaxResponseBytes} bytes", (long)response.StatusCode);
                return;
            }
            if (length.HasValue) Interlocked.Exchange(ref m_lExpected, length.Value);
            byte[] body = await ReadBodyAsync(response, timeout.Token);
            int code = (int)response.StatusCode;
            bool httpError = code >= 400;
            Finish(body, code, httpError ? $"HTTP/1.1 {code} {response.ReasonPhrase}" : null, false, httpError);
        }
        catch (OperationCanceledException) when (!m_cancel.IsCancellationRequested)
        {
            FinishNetworkError("Request timeout");
        }
        catch (HttpRequestException e)
        {
            FinishNetworkError(e.Message);
        }
        catch (BodyTooLargeException e)
        {
            FinishNetworkError(e.Message);
        }
    }

    private sealed class BodyTooLargeException(string message) : Exception(message);

    private async Task<byte[]> ReadBodyAsync(HttpResponseMessage response, CancellationToken token)
    {
        await using var stream = await response.Content.ReadAsStreamAsync(token);
        using var buffer = new MemoryStream();
        byte[] chunk = new byte[81920];
        int n;
        while ((n = await stream.ReadAsync(chunk, token)) > 0)
        {
            if (buffer.Length + n > MaxResponseBytes)
                throw new BodyTooLargeException($"the answer of '{Url}' is larger than {MaxResponseBytes} bytes");
            buffer.Write(chunk, 0, n);
            Interlocked.Add(ref m_lReceived, n);
        }
        return buffer.ToArray();
    }

    private void FinishNetworkError(string error, long code = 0) => Finish([], code, error, true, false);

    private void Finish(byte[] body, long code, string? error, bool networkError, bool httpError)
    {
        Bytes = body;
        ResponseCode = code;
        Error = error;
        IsNetworkError = networkError;
        IsHttpError = httpError;
        if (ComputeMd5 && error == null)
            Md5Hex = Convert.ToHexStringLower(MD5.HashData(body));
        m_bDone = true; // volatile write: everything above is visible to a reader that sees it
    }
}
