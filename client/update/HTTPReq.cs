using System.Collections;
using System.Globalization;
using System.Text;
using Zorv.Engine;
using Zorv.HotUpdate;
using Zorv.Platform;

namespace Zorv.Script;

/// <summary>Record requests of the scripts: a GET, and a POST of role ids as a JSON array. The callback gets the body text.</summary>
public sealed class HTTPReq : Behaviour
{
    public void RequestRecord(string url, LuaCallback? callback) => StartTask(Req(WebRequest.Get(url ?? ""), callback));

    public void RequestFriendsRecords(string url, string[]? roleids, LuaCallback? callback)
    {
        var request = WebRequest.PostRaw(url ?? "", Encoding.ASCII.GetBytes(RoleIdsJson(roleids)));
        request.SetRequestHeader("Content-Type", "application/json");
        StartTask(Req(request, callback));
    }

    /// <summary>The ids as a compact JSON array of strings in plain ASCII; no ids give an empty text.</summary>
    public static string RoleIdsJson(string[]? roleids)
    {
        if (roleids is null || roleids.Length == 0) return "";
        var sb = new StringBuilder("[");
        for (int i = 0; i < roleids.Length; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append('"');
            foreach (char c in roleids[i] ?? "")
            {
                if (c == '"') sb.Append("\\\"");
                else if (c == '\\') sb.Append("\\\\");
                else if (c < 0x20 || c > 0x7E) sb.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
                else sb.Append(c);
            }
            sb.Append('"');
        }
        return sb.Append(']').ToString();
    }

    private static IEnumerator Req(WebRequest request, LuaCallback? callback)
    {
        using (request)
        {
            request.Send();
            yield return new WaitUntil(() => request.IsDone);
            if (!string.IsNullOrEmpty(request.Error)) EngineLog.Log(request.Error);
            if (callback is null) yield break;
            CallText(callback, Encoding.UTF8.GetString(request.Bytes), "HTTPReq");
        }
    }

    /// <summary>Calls a one-shot script function with one text and releases it.</summary>
    internal static void CallText(LuaCallback callback, string text, string strWho)
    {
        try
        {
            if (!callback.Call(1, 0, out string? error, L => callback.Env.State.PushString(text)))
                EngineLog.LogError(strWho + ": " + error);
        }
        finally { callback.Release(); }
    }
}
