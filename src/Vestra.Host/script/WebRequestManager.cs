using Vestra.Engine.Logging;
using Vestra.Engine.Web;
using Vestra.Lua;

namespace Vestra.Host.Script;

/// <summary>
/// The scripts' HTTP GET requests, keyed by URL (exact, case-sensitive; at most one in flight per URL),
/// with their Lua callbacks. The game manager's pump calls <see cref="CheckWebRequestJobs"/> once per
/// frame; each accepted request calls exactly one of its callbacks once: the success callback with the
/// body as text, or the failure callback with the HTTP status (0 when no server answered with one)
/// and a short reason. A URL is in all three tables or in none.
/// The tracker owns the callbacks it is handed and releases them with their request, or at once when
/// it drops a call.
/// </summary>
public sealed class WebRequestManager
{
    // Ordered: several requests done in one frame are delivered in the order they were made.
    private readonly OrderedDictionary<string, HttpGetRequest> m_WRQList = new(StringComparer.Ordinal);
    private readonly Dictionary<string, LuaFunctionRef?> m_WRQSuccCallBack = new(StringComparer.Ordinal);
    private readonly Dictionary<string, LuaFunctionRef?> m_WRQFailCallBack = new(StringComparer.Ordinal);

    // Kept across frames so that a frame's delivery allocates nothing.
    private readonly List<string> m_DoneURLs = [];
    private readonly List<PendingWebRequest> m_PendingRequests = [];
    private bool m_bScanning;

    /// <summary>The limits every request is sent with (the whole-request deadline, the body cap).</summary>
    internal HttpGetOptions Options { get; set; } = HttpGetOptions.Default;

    /// <summary>Requests in the tables: in flight, or done and not yet delivered.</summary>
    internal int Count => m_WRQList.Count;

    /// <summary>Fills <paramref name="into"/> with the requests still in flight and their ages, in the order they were made.</summary>
    internal void CopyInFlight(List<(string Url, TimeSpan Age)> into)
    {
        into.Clear();
        foreach (var (url, request) in m_WRQList)
        {
            if (!request.IsDone)
            {
                into.Add((url, request.Age));
            }
        }
    }

    /// <summary>Whether the request for <paramref name="sURL"/> is done and waits for the next delivery.</summary>
    internal bool IsRequestDone(string sURL) => m_WRQList.TryGetValue(sURL, out var request) && request.IsDone;

    /// <summary>
    /// Starts a GET of <paramref name="sURL"/> unless one for that URL is in flight, in which case this
    /// call is dropped and its callbacks are never called. Asked from a callback during the delivery,
    /// the request is taken in right after the delivery, by the same rule.
    /// </summary>
    public void SendGetVestraWebRequest(string sURL, LuaFunctionRef? fSuccCallBack, LuaFunctionRef? fFailCallBack)
    {
        ArgumentNullException.ThrowIfNull(sURL);
        if (m_bScanning)
        {
            m_PendingRequests.Add(new PendingWebRequest(sURL, fSuccCallBack, fFailCallBack));
            return;
        }

        if (m_WRQList.ContainsKey(sURL))
        {
            Release(fSuccCallBack, fFailCallBack);
            return;
        }

        var request = HttpGetRequest.Get(sURL, Options);
        m_WRQList.Add(sURL, request);
        m_WRQSuccCallBack.Add(sURL, fSuccCallBack);
        m_WRQFailCallBack.Add(sURL, fFailCallBack);
    }

    /// <summary>Delivers every request that is done, in table order, then removes them.</summary>
    public void CheckWebRequestJobs()
    {
        if (m_WRQList.Count == 0)
        {
            return;
        }

        // Callbacks run inside the walk and may ask for new requests: those wait in m_PendingRequests
        // until the walk and the removals are over, so the tables never change while they are walked
        // and a callback may ask again for the very URL it is answering.
        m_bScanning = true;
        try
        {
            for (int i = 0; i < m_WRQList.Count; i++)
            {
                var (url, request) = m_WRQList.GetAt(i);
                if (request.IsDone)
                {
                    m_DoneURLs.Add(url);
                    OnWebRequestDone(url, request);
                }
            }
        }
        finally
        {
            // Even after a failed call: a delivered request is never delivered again, and no request asked for is lost.
            m_bScanning = false;
            foreach (var url in m_DoneURLs)
            {
                RemoveWebRequestInfo(url);
            }

            m_DoneURLs.Clear();
            TakeInPendingRequests();
        }
    }

    /// <summary>A network failure, a deadline, an over-long body, or any response that is not a 2xx with its whole body, fails.</summary>
    public void OnWebRequestDone(string sURL, HttpGetRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);

        // Not the status code alone: a redirect the client would not follow (https to http) comes back
        // as a 3xx without the resource, and is no success.
        if (request.Result != HttpGetResult.Success)
        {
            Log.Warning("WebRequest failed: " + LogText.Shorten(sURL) + " " + request.Error);
            OnWebRequestFail(sURL, request);
        }
        else
        {
            OnWebRequestSucc(sURL, request);
        }
    }

    /// <summary>Calls the success callback with the body as text.</summary>
    public void OnWebRequestSucc(string sURL, HttpGetRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (m_WRQList.ContainsKey(sURL) && m_WRQSuccCallBack.TryGetValue(sURL, out var fSucc))
        {
            fSucc?.Call(request.Text);
        }
    }

    /// <summary>
    /// Calls the failure callback with the status code and a short reason ("HTTP 404 Not Found",
    /// "ConnectionError: Connection refused ..."); a callback that takes no arguments ignores them.
    /// </summary>
    public void OnWebRequestFail(string sURL, HttpGetRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (m_WRQFailCallBack.TryGetValue(sURL, out var fFail) && fFail is not null)
        {
            // A 200 whose body broke off is no answer a game can show as a status.
            int status = request.Result == HttpGetResult.HttpError ? request.StatusCode : 0;
            fFail.Call(status, LogText.Shorten(request.Error ?? "request failed"));
        }
    }

    /// <summary>Forgets <paramref name="sURL"/> in all three tables and releases its request and callbacks.</summary>
    public void RemoveWebRequestInfo(string sURL)
    {
        if (m_WRQList.Remove(sURL, out var request))
        {
            request.Dispose();
        }

        m_WRQSuccCallBack.Remove(sURL, out var fSucc);
        m_WRQFailCallBack.Remove(sURL, out var fFail);
        Release(fSucc, fFail);
    }

    /// <summary>Cancels every request and drops every callback (a reload ends the game that asked).</summary>
    internal void ReleaseAll()
    {
        while (m_WRQList.Count > 0)
        {
            RemoveWebRequestInfo(m_WRQList.GetAt(0).Key);
        }

        foreach (var pending in m_PendingRequests)
        {
            Release(pending.fSuccCallBack, pending.fFailCallBack);
        }

        m_PendingRequests.Clear();
    }

    private void TakeInPendingRequests()
    {
        // Taking one in cannot add another: the walk is over.
        for (int i = 0; i < m_PendingRequests.Count; i++)
        {
            var pending = m_PendingRequests[i];
            SendGetVestraWebRequest(pending.sURL, pending.fSuccCallBack, pending.fFailCallBack);
        }

        m_PendingRequests.Clear();
    }

    private static void Release(LuaFunctionRef? fSucc, LuaFunctionRef? fFail)
    {
        fSucc?.Dispose();
        fFail?.Dispose();
    }
}
