using System.Collections;
using System.Text;
using Zorv.Engine;
using Zorv.HotUpdate;
using Zorv.Platform;

namespace Zorv.Script;

/// <summary>
/// The scripts' general HTTP requests: GET and form POST with a time-out. The callback gets
/// (url, isNetworkError, isHttpError, error or nil, responseCode, text). One per process, kept
/// across scene loads; every URL comes from the calling script.
/// </summary>
public sealed class HttpUtils : Singleton<HttpUtils>
{
    public void Get(string? url, int timeout, LuaCallback? callback)
    {
        if (string.IsNullOrEmpty(url)) return;
        var request = WebRequest.Get(url);
        request.Timeout = timeout;
        StartTask(InternalSend(request, callback));
    }

    /// <summary>Posts the pairs (key, value, key, value, ...) as form fields; a key given twice is an error of the caller.</summary>
    public void Post(string? url, int timeout, string[]? body, LuaCallback? callback)
    {
        if (body is null || string.IsNullOrEmpty(url)) return;
        if (body.Length == 0 || body.Length % 2 != 0) return;
        var form = new List<KeyValuePair<string, string>>(body.Length / 2);
        var keys = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < body.Length; i += 2)
        {
            string key = body[i] ?? throw new ArgumentException($"HttpUtils.Post: form key {i / 2 + 1} is nil");
            if (!keys.Add(key)) throw new ArgumentException($"HttpUtils.Post: the form key '{key}' is given twice");
            form.Add(new(key, body[i + 1] ?? ""));
        }
        var request = WebRequest.Post(url, form);
        request.Timeout = timeout;
        StartTask(InternalSend(request, callback));
    }

    private static IEnumerator InternalSend(WebRequest request, LuaCallback? callback)
    {
        using (request)
        {
            request.Send();
            yield return new WaitUntil(() => request.IsDone);
            if (callback is null) yield break;
            string text = Encoding.UTF8.GetString(request.Bytes);
            try
            {
                if (!callback.Call(6, 0, out string? error, L =>
                    {
                        var lua = callback.Env.State;
                        lua.PushString(request.Url);
                        lua.PushBoolean(request.IsNetworkError);
                        lua.PushBoolean(request.IsHttpError);
                        if (request.Error is null) lua.PushNil();
                        else lua.PushString(request.Error);
                        lua.PushInteger(unchecked((int)request.ResponseCode));
                        lua.PushString(text);
                    }))
                    EngineLog.LogError("HttpUtils: " + error);
            }
            finally { callback.Release(); }
        }
    }
}
