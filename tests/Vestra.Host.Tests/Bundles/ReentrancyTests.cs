/*
 * Checks what happens when a Lua script calls the bundle manager while an earlier call is still
 * being worked through. The constructor leaves two loads, x1 and x2, one bundle short, so a single
 * answer for s sets off notifications and callbacks for both. The large theory arms a Lua hook at
 * one of five places, makes one of eight calls there, and splits the event log into the
 * interrupted walk and what followed it. The other tests cover answers given during a fetch
 * request, the order of queued calls, and errors raised inside callbacks.
 */
using Vestra.Host.Bundles;

namespace Vestra.Host.Tests.Bundles;

/// <summary>
/// A script calling back into the manager from inside a notification, a callback, a fetch request or a
/// debug text: the walk in progress finishes untouched, and the call takes effect right after it.
/// </summary>
public sealed class ReentrancyTests : IDisposable
{
    private readonly BundleFixture _f = new();

    public ReentrancyTests()
    {
        // x1 and x2 both wait for s (x1 asked for it); e was asked for and not answered.
        _f.LoadManifest();
        _f.Run("LuaHelper.LoadAssetBundleAsync('x1', ok('x1'), ko('x1'), true)");
        _f.Run("LuaHelper.LoadAssetBundleAsync('x2', ok('x2'), ko('x2'), true)");
        _f.Run("LuaHelper.LoadAssetBundleAsync('e', ok('e'), ko('e'), false)");
        _f.Run("deliver('x1') deliver('x2')");
        // Delivered bundles open on a frame, so after this one s is the last bundle x1 and x2
        // lack. The events so far are dropped because the tests compare the log from its first
        // entry.
        _f.Frame();
        _f.ClearEvents();
        var file = Path.Combine(_f.DataFolder, "e.bundle");
        File.WriteAllBytes(file, TestBundles.All["e"]);
        _f.Svr.SetValue("E_FILE", file);
    }

    /// <summary>
    /// Gives 5 × 8 = 40 cases. The names are keys for the switches below, where "use list" is the
    /// default arm, so a new name without arms of its own would silently be tested as a use list.
    /// </summary>
    public static TheoryData<string, string> InsideEachCallOfEachKind()
    {
        var data = new TheoryData<string, string>();
        foreach (var kind in new[] { "notification", "success", "failure", "fetch request", "use list" })
        {
            foreach (var call in new[] { "request", "manifest request", "release", "deliver", "deliver from a file", "refuse", "unloading pass", "use list" })
            {
                data.Add(kind, call);
            }
        }

        return data;
    }

    public void Dispose() => _f.Dispose();

    [Theory]
    [MemberData(nameof(InsideEachCallOfEachKind))]
    public void A_call_from_inside_takes_effect_right_after_and_the_walk_goes_on(string kind, string call)
    {
        // The hook disarms itself before it makes the call, so a callback which that call sets off
        // cannot enter it a second time. 'called' is noted once the call has returned without a
        // Lua error.
        _f.Run("armed = true function reenter() if armed then armed = false " + Call(call) + " note('called') end end");
        _f.Run(kind switch
        {
            "notification" => "onNotify = function(root) if root == 'x1' then reenter() end end",
            "success" => "onSuccess = function(tag) if tag == 'x1' then reenter() end end",
            "failure" => "onFailure = function(tag) if tag == 'x1' then reenter() end end",
            "fetch request" => "onRequest = function() reenter() end",
            _ => string.Empty,
        });

        // The full event list of the outer walk, as it would be without any nested call. With
        // "success" and "release", for instance, "x2 ok x2" must still come although x1's callback
        // has just released x2.
        string[] walk = kind switch
        {
            "notification" or "success" => ["notify x1 s 2", "notify x2 s 2", "x1 ok x1", "x2 ok x2"],
            "failure" => ["notify x1 s 3", "notify x2 s 3", "x1 failed 0", "x2 failed 0"],
            "fetch request" => ["request f f:d:"],
            _ => ["list"],
        };
        // A delivery needs a frame before its bundle opens, while a refusal fails the waiting
        // records inside the call. The use list has no hook in the script above, so its own
        // callback enters reenter.
        switch (kind)
        {
            case "notification" or "success":
                _f.Run("deliver('s')");
                _f.Frame();
                break;
            case "failure":
                _f.Run("refuse('s')");
                break;
            case "fetch request":
                _f.Run("LuaHelper.LoadAssetBundleAsync('f', ok('f'), ko('f'), false)");
                break;
            default:
                _f.Run("LuaHelper.GetABUseListString(function() note('list') reenter() end)");
                break;
        }

        // 'called' falls at a different point of the walk for each kind, so it is taken out here
        // and checked separately. The first walk.Length events must then be the walk itself, and
        // the rest is the effect of the nested call.
        var events = _f.Events.Where(e => e != "called").ToArray();
        Assert.Equal(walk, events.Take(walk.Length));
        Assert.Contains("called", _f.Events);
        var after = events.Skip(walk.Length).ToArray();
        switch (call)
        {
            case "request":
                Assert.Equal(["request y y:"], after);
                Assert.Contains("y", _f.Manager.m_LoadingList.Keys);
                break;
            case "manifest request":
                Assert.Equal(["manifest again ok manifest"], after);
                break;
            case "refuse":
                Assert.Equal(["e failed 0"], after);
                break;
            case "release":
                Assert.Empty(after);
                Assert.DoesNotContain("x2", _f.Manager.m_LoadingList.Keys);
                Assert.DoesNotContain("x2", _f.Manager.m_LoadedList.Keys);
                break;
            // Answering e shows nothing yet, since the opened bundle is reported on the next
            // frame; that frame must end with e's success.
            case "deliver" or "deliver from a file":
                Assert.Empty(after);
                _f.Frame();
                Assert.Equal("e ok e", _f.Events[^1]);
                break;
            // x1 leaves all three lists, and s keeps the one use that belongs to x2. This holds
            // for the "failure" kind too, because a failed record keeps its uses until it is
            // released.
            case "unloading pass":
                Assert.Empty(after);
                Assert.DoesNotContain("x1", _f.Manager.m_LoadingList.Keys);
                Assert.DoesNotContain("x1", _f.Manager.m_LoadedList.Keys);
                Assert.DoesNotContain("x1", _f.Manager.m_ABUseList.Keys);
                Assert.Equal(1, _f.UseCount("s"));
                break;
            default:
                var line = Assert.Single(after);
                Assert.StartsWith("uselist nUseABCount :", line, StringComparison.Ordinal);
                break;
        }

        // The refused bundles say so (with their cause); nothing else may go wrong.
        Assert.DoesNotContain(_f.Errors, e => !e.StartsWith(AssetBundleManager.OpenFailed, StringComparison.Ordinal));
    }

    /// <summary>
    /// Each arm is Lua source pasted into the body of reenter. The use list text gets the prefix
    /// 'uselist ' so that it can be told from the 'list' noted by an outer use list.
    /// </summary>
    private static string Call(string call) => call switch
    {
        "request" => "LuaHelper.LoadAssetBundleAsync('y', ok('y'), ko('y'), false)",
        "manifest request" => "LuaHelper.LoadABManifestAsync('manifest', ok('manifest again'), nil)",
        "release" => "LuaHelper.UnLoadAssetBundle('x2', false)",
        "deliver" => "deliver('e')",
        "deliver from a file" => "LuaHelper.LoadAssetBundleFromFileResult(true, 'e', E_FILE, '0')",
        "refuse" => "refuse('e')",
        "unloading pass" => "LuaHelper.UnLoadAssetBundle('x1', true) LuaHelper.CheckAssetBundleNeedUnLoad()",
        _ => "LuaHelper.GetABUseListString(function(t) note('uselist ' .. t) end)",
    };

    [Fact]
    public void Answers_given_inside_the_fetch_request_open_as_usual()
    {
        // The pattern cuts the request text at its colons: "f:d:" gives f and then d, and both are
        // answered before the request function has returned.
        _f.Run("onRequest = function(root, text) for name in text:gmatch('([^:]+):') do deliver(name) end end");

        _f.Run("LuaHelper.LoadAssetBundleAsync('f', ok('f'), ko('f'), false)");
        _f.Frame();

        Assert.Equal(["request f f:d:", "f ok f"], _f.Events);
        Assert.Equal(1, _f.UseCount("d"));
    }

    [Fact]
    public void A_refusal_inside_the_fetch_request_fails_the_record_after_its_uses_are_counted()
    {
        _f.Run("onRequest = function(root) refuse(root) end");

        _f.Run("LuaHelper.LoadAssetBundleAsync('y', ok('y'), ko('y'), false) note('returned')");

        // The refusal waits until the request has counted its uses, hence a count of 1 for a
        // failed y, yet it is carried out before the outer call returns to Lua.
        Assert.Equal(["request y y:", "y failed 0", "returned"], _f.Events);
        Assert.Equal(1, _f.UseCount("y"));
        // The hook must go first, or it would refuse the retry as well. The failed record does not
        // block the name: a new request fetches y again and succeeds.
        _f.Run("onRequest = nil LuaHelper.LoadAssetBundleAsync('y', ok('retry'), ko('retry'), false)");
        _f.DeliverAskedAndFrame();
        Assert.Equal("retry ok y", _f.Events[^1]);
    }

    [Fact]
    public void Calls_made_from_inside_run_in_the_order_they_were_made_and_so_do_the_calls_they_lead_to()
    {
        _f.Run("""
            onSuccess = function(tag)
                if tag == 'x1' then
                    note('in x1')
                    LuaHelper.LoadAssetBundleAsync('s', ok('s'), nil, false)
                    LuaHelper.UnLoadAssetBundle('s', false)
                    LuaHelper.LoadAssetBundleAsync('x1', ok('x1 again'), nil, false)
                elseif tag == 'x1 again' then
                    LuaHelper.GetABUseListString(function(t) note(t) end)
                end
            end
            """);

        _f.Run("deliver('s')");
        _f.Frame();

        // The three calls made in x1's callback wait for x2's callback, then run in order, and the
        // use list asked for by 'x1 again' comes last. In its text x1 has 2, for the first request
        // and the repeated one, while s has 0 because its request was released again; being a
        // dependency of x1 and x2 does not count there.
        Assert.Equal(
            ["notify x1 s 2", "notify x2 s 2", "x1 ok x1", "in x1", "x2 ok x2", "s ok s", "x1 again ok x1", "nUseABCount :5;manifest :1;x1 :2;s :0;x2 :1;"],
            _f.Events);
    }

    [Fact]
    public void A_bad_answer_inside_a_callback_is_a_Lua_error_there_and_the_fan_out_goes_on()
    {
        // The offset is checked while the callback is still running, so the error surfaces in x1's
        // callback. x2's callback must run all the same.
        _f.Run("onSuccess = function(tag) if tag == 'x1' then LuaHelper.LoadAssetBundleFromFileResult(true, 'e', 'x', 'nope') end end");

        _f.Run("deliver('s')");
        _f.Frame();

        Assert.Equal(["notify x1 s 2", "notify x2 s 2", "x1 ok x1", "x2 ok x2"], _f.Events);
        Assert.Contains(_f.Errors, e => e.Contains("the offset \"nope\" of bundle \"e\" is not a decimal number", StringComparison.Ordinal));
    }
    [Theory]
    [InlineData("LuaHelper.GetABUseListString(again)")]
    [InlineData("LuaHelper.LoadAssetBundleAsync('manifest', again, nil, false)")]
    public void A_callback_that_calls_the_manager_again_from_every_call_is_stopped_with_a_Lua_error(string call)
    {
        // Both calls are answered without a fetch, so each round leads straight to another. The
        // stop at 1000 rounds turns a missing limit into a wrong count instead of an endless loop,
        // and pcall keeps the error for the check below.
        _f.Run($$"""
            rounds = 0
            function again()
                rounds = rounds + 1
                if rounds > 1000 then return end
                local ok, err = pcall(function() {{call}} end)
                if not ok then failure = tostring(err) end
            end
            """);

        _f.Run(call);

        // The outer call runs round 1 without nesting and each permitted level adds one round, so
        // a limit of N gives N + 1 rounds, and the call made in the last of them raises the error.
        Assert.Equal(AssetBundleManager.MaxDeferredNesting + 1, Convert.ToInt32(_f.Svr.GetValue("rounds"), System.Globalization.CultureInfo.InvariantCulture));
        Assert.Contains(AssetBundleManager.NestingError + AssetBundleManager.MaxDeferredNesting, (string?)_f.Svr.GetValue("failure"), StringComparison.Ordinal);
        // The manager must stay usable after the error: the use list still answers (its fixed
        // start is 13 characters long) and a new bundle still loads.
        Assert.Equal("nUseABCount :", _f.UseList()[..13]);
        _f.Run("LuaHelper.LoadAssetBundleAsync('y', ok('y'), ko('y'), false)");
        _f.DeliverAskedAndFrame();
        Assert.Equal("y ok y", _f.Events[^1]);
    }
}
