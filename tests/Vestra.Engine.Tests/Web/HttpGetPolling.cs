using Vestra.Engine.Web;

namespace Vestra.Engine.Tests.Web;

internal static class HttpGetPolling
{
    /// <summary>Far above any deadline a test sets; only there so a broken request cannot hang the run.</summary>
    public static readonly TimeSpan Bound = TimeSpan.FromSeconds(20);

    /// <summary>Polls the done flag the way a frame loop does.</summary>
    public static HttpGetRequest WaitDone(this HttpGetRequest request)
    {
        var until = DateTime.UtcNow + Bound;
        while (!request.IsDone && DateTime.UtcNow < until)
        {
            Thread.Sleep(5);
        }

        Assert.True(request.IsDone, "The request to " + request.Url + " did not settle within " + Bound);
        return request;
    }
}
