using System.Collections;
using System.Text;
using Zorv.Engine;
using Zorv.HotUpdate;
using Zorv.Platform;

namespace Zorv.Script;

/// <summary>Notice documents: each GET is registered under a request index until its callback has had the body text.</summary>
public sealed class Notice : Behaviour
{
    public struct UrlItem
    {
        public string url;
        public Action<string> reqGetJsonAction;
        public LuaCallback luaGetJsonCallback;
    }

    public readonly Dictionary<int, UrlItem> requestList = new();
    public int requestIndex;

    public void GetJson(string? url, LuaCallback? callback)
    {
        if (string.IsNullOrEmpty(url))
        {
            EngineLog.LogError("url为空");
            return;
        }
        if (callback is null)
        {
            // Nobody would get the answer.
            EngineLog.LogError("Notice.GetJson: no callback for " + url);
            return;
        }
        requestIndex++;
        requestList[requestIndex] = new UrlItem
        {
            url = url,
            reqGetJsonAction = text => HTTPReq.CallText(callback, text, "Notice"),
            luaGetJsonCallback = callback,
        };
        StartTask(ReqGetJson(requestIndex));
    }

    private IEnumerator ReqGetJson(int index)
    {
        if (!requestList.TryGetValue(index, out UrlItem item)) yield break;
        using var request = WebRequest.Get(item.url).Send();
        yield return new WaitUntil(() => request.IsDone);
        try
        {
            // Delivered whether or not the download failed; a failing script function is logged
            // and the entry still goes, so nothing is left behind.
            item.reqGetJsonAction(Encoding.UTF8.GetString(request.Bytes));
        }
        finally
        {
            item.luaGetJsonCallback.Release();
            requestList.Remove(index);
        }
    }
}
