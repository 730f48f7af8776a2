/*
 * Scripts send requests through the tracker while a loopback server decides what to answer and
 * when. Some tests hold answers back with task gates, to fix which requests are in flight or done
 * when a frame runs. The results are then read from the script's "got" list, the tracker's Count
 * and the server's own request count, so that a dropped request can be told from one that was sent
 * but never delivered.
 */
using System.Collections.Concurrent;
using Vestra.Engine.Tests.Web;
using Vestra.Host.Tests.Facade;

namespace Vestra.Host.Tests.Web;

/// <summary>How the tracker keeps requests by URL and delivers them within the frame pump.</summary>
public sealed class WebRequestTrackingTests : IDisposable
{
    private readonly WebScript _web = new();
    /// <summary>
    /// Requests seen by the server for each path. Handlers for different requests can overlap,
    /// hence the concurrent dictionary.
    /// </summary>
    private readonly ConcurrentDictionary<string, int> _served = new();

    public void Dispose() => _web.Dispose();

    [Fact]
    public async Task A_second_call_for_a_URL_in_flight_is_dropped_and_the_URL_is_free_again_once_delivered()
    {
        // The body carries the running request count, so it shows which request a callback was
        // answered by.
        await using var server = LoopbackHttpServer.Start(x => x.RespondAsync(200, "OK", "n" + x.Server.RequestCount));
        var url = server.Url("/notice");

        // Both calls sit in one chunk, so no frame runs between them and the first is still
        // tracked when the second is made.
        _web.Game.Run($"Fetch('first', '{url}') Fetch('second', '{url}')");
        Assert.Equal(["first ok 1 [n1]"], _web.PumpUntilGot(1));

        _web.Fetch("third", url);
        Assert.Equal(["first ok 1 [n1]", "third ok 1 [n2]"], _web.PumpUntilGot(2));
        // Had the second call been sent, the count would be 3 and the third body could not be n2.
        Assert.Equal(2, server.RequestCount);
    }

    [Fact]
    public async Task Requests_done_in_the_same_frame_are_delivered_in_that_pump_in_the_order_they_were_made()
    {
        // Answered c, then b, then a: the order of arrival is not the order of delivery.
        var answered = new ConcurrentDictionary<string, TaskCompletionSource>();
        // Whichever side comes first, the waiter or the answerer, creates the gate and the other
        // finds it. Asynchronous continuations keep the waiting handler from running inside
        // TrySetResult.
        TaskCompletionSource Gate(string path) => answered.GetOrAdd(path, _ => new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously));
        await using var server = LoopbackHttpServer.Start(async x =>
        {
            // /a waits for /b and /b for /c, while /c waits for nothing and so is answered first.
            var before = x.Path switch { "/a" => "/b", "/b" => "/c", _ => null };
            if (before is not null)
            {
                // The token ends the wait when the server stops, so a failed test does not leave a
                // handler hanging.
                await Gate(before).Task.WaitAsync(x.Stopping);
            }

            await x.RespondAsync(x.Path == "/b" ? 404 : 200, "Answer", x.Path);
            Gate(x.Path).TrySetResult();
        });
        string[] urls = [server.Url("/a"), server.Url("/b"), server.Url("/c")];

        _web.Fetch("a", urls[0]);
        _web.Fetch("b", urls[1]);
        _web.Fetch("c", urls[2]);
        // Nothing may be delivered before all three are done, or the order would show only which
        // came in first.
        AttachedGame.WaitUntil(() => urls.All(_web.Manager.wrqManager.IsRequestDone), "all three done");
        // Called directly instead of through PumpUntilGot, which would let the callbacks spread
        // over many pumps.
        _web.Game.Scene.RunFrames();

        Assert.Equal(["a ok 1 [/a]", "b fail 2 404", "c ok 1 [/c]"], _web.Got);
        Assert.Equal(0, _web.Manager.wrqManager.Count);
    }

    [Fact]
    public async Task Requests_made_inside_a_callback_are_taken_in_after_the_delivery_each_exactly_once()
    {
        // Holds /slow in flight until the test has looked at the tracker.
        var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        await using var server = LoopbackHttpServer.Start(async x =>
        {
            // Counted on arrival, before any waiting, so the number in the body is that of this
            // very request: "/first #2" is the second one for /first.
            _served.AddOrUpdate(x.Path, 1, (_, n) => n + 1);
            if (x.Path == "/slow")
            {
                await release.Task.WaitAsync(x.Stopping);
            }

            await x.RespondAsync(200, "OK", x.Path + " #" + _served[x.Path]);
        });
        _web.Game.Run($$"""
            local base = '{{server.Url("")}}'
            Fetch('slow', base .. '/slow')
            LuaHelper.SendGetVestraWebRequest(base .. '/first', function(body)
                got[#got + 1] = 'first ok [' .. body .. ']'
                Fetch('second', base .. '/second')   -- a new URL
                Fetch('again', base .. '/first')     -- the URL being delivered: free once the delivery ends
                Fetch('dropped', base .. '/slow')    -- still in flight: dropped as ever
            end, nil)
            """);

        _web.Game.PumpUntil(() => _web.Got.Length == 1, "the first delivery");
        // The three are /slow, /second and the repeated /first. The delivered request has gone,
        // and the dropped one added nothing.
        Assert.Equal(3, _web.Manager.wrqManager.Count);
        release.SetResult();

        // Sorted because the order in which these answers come in is not fixed.
        Assert.Equal(
            ["again ok 1 [/first #2]", "first ok [/first #1]", "second ok 1 [/second #1]", "slow ok 1 [/slow #1]"],
            _web.PumpUntilGot(4).Order(StringComparer.Ordinal));
        Assert.Equal(new Dictionary<string, int> { ["/slow"] = 1, ["/first"] = 2, ["/second"] = 1 }, _served.ToDictionary());
        Assert.Empty(_web.Game.FrameFailures);
    }

    [Fact]
    public async Task A_Lua_error_in_a_callback_is_reported_and_the_delivery_goes_on()
    {
        await using var server = LoopbackHttpServer.Start(x => x.RespondAsync(x.Path == "/b" ? 404 : 200, "Answer", x.Path));
        string[] urls = [server.Url("/a"), server.Url("/b"), server.Url("/c")];
        // The callback notes its run before it raises, so "a ran" proves that it was called, and b
        // and c stand behind it in the same delivery.
        _web.Game.Run($$"""
            LuaHelper.SendGetVestraWebRequest('{{urls[0]}}', function(body) got[#got + 1] = 'a ran' error('notice parser broke') end, nil)
            Fetch('b', '{{urls[1]}}')
            Fetch('c', '{{urls[2]}}')
            """);
        AttachedGame.WaitUntil(() => urls.All(_web.Manager.wrqManager.IsRequestDone), "all three done");

        _web.Game.Scene.RunFrames();

        Assert.Equal(["a ran", "b fail 2 404", "c ok 1 [/c]"], _web.Got);
        Assert.Single(_web.Game.Errors, e => e.Contains("notice parser broke", StringComparison.Ordinal));
        Assert.Empty(_web.Game.FrameFailures);
        // More frames must add nothing: a callback that raised still counts as delivered and is
        // not tried again.
        Assert.Equal(["a ran", "b fail 2 404", "c ok 1 [/c]"], _web.PumpUntilGot(3));
    }

    [Fact]
    public async Task Absent_callbacks_are_not_called()
    {
        await using var server = LoopbackHttpServer.Start(x => x.RespondAsync(x.Path == "/missing" ? 404 : 200, "Answer", x.Path));

        _web.Game.Run($"LuaHelper.SendGetVestraWebRequest('{server.Url("/notice")}', nil, nil) LuaHelper.SendGetVestraWebRequest('{server.Url("/missing")}', nil, nil)");
        // No callback writes to "got" here, so the tracker running empty is the only sign that
        // both are finished.
        _web.Game.PumpUntil(() => _web.Manager.wrqManager.Count == 0, "both deliveries");

        Assert.Equal(2, server.RequestCount);
        Assert.Empty(_web.Game.Errors);
    }

    [Fact]
    public async Task A_POST_sends_nothing_and_calls_neither_callback()
    {
        await using var server = LoopbackHttpServer.Start(x => x.RespondAsync(200, "OK", "posted"));
        // These callbacks write to "got" like those of a GET, so a call to either would show in
        // the list below.
        _web.Game.Run($"local ok, fail = Callbacks('post') LuaHelper.SendPostVestraWebRequest('{server.Url("/post")}', ok, fail)");

        // A GET sent after it is delivered first; by then a POST would have been answered too.
        _web.Fetch("get", server.Url("/get"));

        Assert.Equal(["get ok 1 [posted]"], _web.PumpUntilGot(1));
        Assert.Equal(1, server.RequestCount);
    }
}
