/*
 * Follows a bundle request from the Lua call to its callback, through the manager's public lists
 * and the log of events. A request made before the manifest is parked; afterwards it becomes a
 * loading record that holds its whole dependency set, asks for the bundles nobody is fetching yet,
 * and completes when the last one opens. Tests answer fetches through the fixture and then run a
 * frame, because a delivered bundle takes effect on a frame. Two counts are kept apart: how often
 * a name was requested, and how many records use a bundle.
 */
using Vestra.Engine.Bundles;
namespace Vestra.Host.Tests.Bundles;

/// <summary>Requests: the dependency set and its request text, parking before the manifest, joins, immediate answers.</summary>
[Collection(ProcessWideState.Name)]
public sealed class RequestTests : IDisposable
{
    private readonly BundleFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Dependencies are listed before the bundle that needs them, apart from the root, which leads.
    /// For a → (b, c) the walk enters b and lists its d, then b itself, then c, whose d is already
    /// there: "a:d:b:c:".
    /// </summary>
    [Theory]
    [InlineData("e", "e:")]
    [InlineData("b", "b:d:")]
    [InlineData("a", "a:d:b:c:")]
    [InlineData("unknown", "unknown:")]
    public void The_request_text_names_the_root_then_each_dependency_once_in_discovery_order(string root, string text)
    {
        _f.LoadManifest();

        _f.Run($"LuaHelper.LoadAssetBundleAsync('{root}', ok('{root}'), ko('{root}'), false)");

        Assert.Equal([$"request {root} {text}"], _f.Events);
        Assert.Equal(text.Split(':', StringSplitOptions.RemoveEmptyEntries), _f.Manager.m_LoadingList[root].m_DPDList.Keys);
    }

    [Fact]
    public void A_set_loads_when_its_last_bundle_opens_and_the_success_callback_gets_the_root_bundle()
    {
        _f.LoadManifest();
        _f.Run("LuaHelper.LoadAssetBundleAsync('a', ok('a'), ko('a'), false)");

        // Opens a, d and b, three of the four bundles in the set; the log must not change until c
        // is open too.
        _f.DeliverAskedAndFrame(except: "c");
        Assert.Equal(["request a a:d:b:c:"], _f.Events);

        _f.Run("deliver('c')");
        _f.Frame();

        Assert.Equal(["request a a:d:b:c:", "a ok a"], _f.Events);
        Assert.Contains("a", _f.Manager.m_LoadedList.Keys);
        Assert.Empty(_f.Manager.m_LoadingList);
    }

    [Fact]
    public void Requests_before_the_manifest_wait_for_it_and_go_out_in_arrival_order()
    {
        _f.Run("LuaHelper.LoadAssetBundleAsync('b', ok('b'), ko('b'), false)");
        _f.Run("LuaHelper.LoadAssetBundleAsync('e', ok('e'), ko('e'), false)");
        Assert.Empty(_f.Events);
        Assert.Equal(2, _f.Manager.m_WatingAssetBundles.Count);
        // Without a manifest there is no graph to look in, so the answer is empty. Once it is
        // loaded the same call gives "d:b:c:", the request order without the root.
        Assert.Equal(string.Empty, _f.Eval("LuaHelper.GetABDependenciesString('a')"));

        _f.Run("LuaHelper.LoadABManifestAsync('manifest', ok('manifest'), ko('manifest'))");
        Assert.Equal(["request manifest manifest:"], _f.Events);
        // Answers what has been asked for up to now, which is the manifest alone. Opening it sends
        // out b and e, and these stay unanswered here.
        _f.DeliverAskedAndFrame();

        Assert.Equal(["request manifest manifest:", "manifest ok manifest", "request b b:d:", "request e e:"], _f.Events);
        Assert.Empty(_f.Manager.m_WatingAssetBundles);
        Assert.Equal("d:b:c:", _f.Eval("LuaHelper.GetABDependenciesString('a')"));
    }

    /// <summary>
    /// The columns are requests, releases, and the events expected after the manifest's own. In the
    /// last row e2 is cancelled and e1 survives, so the release takes the newest parked request.
    /// </summary>
    [Theory]
    [InlineData(1, 1, new string[0])]
    [InlineData(2, 2, new string[0])]
    [InlineData(2, 1, new[] { "request e e:", "e1 ok e" })]
    public void A_release_cancels_the_latest_request_still_waiting_for_the_manifest(int requests, int releases, string[] expected)
    {
        for (int i = 1; i <= requests; i++)
        {
            _f.Run($"LuaHelper.LoadAssetBundleAsync('e', ok('e{i}'), ko('e{i}'), false)");
        }

        for (int i = 0; i < releases; i++)
        {
            _f.Run("LuaHelper.UnLoadAssetBundle('e', false)");
        }

        Assert.Equal(requests - releases, _f.Manager.m_WatingAssetBundles.Count);
        _f.Run("LuaHelper.LoadABManifestAsync('manifest', ok('manifest'), ko('manifest'))");
        // Two rounds are needed: the first opens the manifest, which sends the parked request out,
        // and the second answers that request.
        _f.DeliverAskedAndFrame();
        _f.DeliverAskedAndFrame();

        Assert.Equal(["request manifest manifest:", "manifest ok manifest", .. expected], _f.Events);
        Assert.Equal(requests - releases, _f.Manager.m_LoadedList.TryGetValue("e", out var record) ? record.GetLoadCount() : 0);
        Assert.Empty(_f.Errors);
    }

    [Fact]
    public void The_manifest_is_read_on_the_open_s_background_work_not_on_the_main_thread()
    {
        var decode = AssetDecoders.Find(AssetKind.Data, AssetBundleManifest.TypeName)!;
        var decodedOn = new System.Collections.Concurrent.ConcurrentQueue<int>();
        // The wrapper passes on to the decoder found above, so the manifest still works while the
        // thread of each decode is recorded. The queue is a concurrent one because the decode is
        // expected on another thread.
        AssetDecoders.Register(AssetKind.Data, AssetBundleManifest.TypeName, p =>
        {
            decodedOn.Enqueue(Environment.CurrentManagedThreadId);
            return decode(p);
        });
        try
        {
            // Parked first, so that finding e in the loading list shows the decoded manifest was
            // really put to use.
            _f.Run("LuaHelper.LoadAssetBundleAsync('e', ok('e'), ko('e'), false)");
            _f.LoadManifest();

            Assert.Contains("e", _f.Manager.m_LoadingList.Keys);
            var thread = Assert.Single(decodedOn);
            Assert.NotEqual(Environment.CurrentManagedThreadId, thread);
        }
        finally
        {
            AssetDecoders.Unregister(AssetKind.Data, AssetBundleManifest.TypeName);
        }
    }

    [Fact]
    public void The_manifest_bundle_is_asked_for_at_once_and_alone_even_when_a_manifest_is_known()
    {
        _f.LoadManifest();
        // A manifest bundle that is still loaded would be answered at once without a fetch, so it
        // is released and unloaded first.
        _f.Run("LuaHelper.UnLoadAssetBundle('manifest', false) LuaHelper.CheckAssetBundleNeedUnLoad()");

        _f.Run("LuaHelper.LoadABManifestAsync('manifest', ok('again'), nil)");

        Assert.Equal(["request manifest manifest:"], _f.Events);
        Assert.Equal(["manifest"], _f.Manager.m_LoadingList["manifest"].m_DPDList.Keys);
    }

    [Fact]
    public void Requests_for_a_loading_name_join_its_record_and_need_as_many_releases()
    {
        _f.LoadManifest();
        _f.Run("LuaHelper.LoadAssetBundleAsync('b', ok('first'), ko('first'), false)");
        _f.Run("LuaHelper.LoadAssetBundleAsync('b', ok('second'), nil, true)");
        // The second request adds its callback and a hold to the existing record, but sends no
        // fetch. Its notification flag has no effect either: the log below has no "notify" line,
        // as the first request passed false.
        Assert.Equal(["request b b:d:"], _f.Events);
        Assert.Equal(2, _f.Manager.m_LoadingList["b"].GetLoadCount());

        _f.DeliverAskedAndFrame();
        Assert.Equal(["request b b:d:", "first ok b", "second ok b"], _f.Events);
        // The 3 stands for manifest, b and d. b has 2 for its two requests, and d has 0 because it
        // came in only as a dependency.
        Assert.Equal("nUseABCount :3;manifest :1;b :2;d :0;", _f.UseList());

        _f.Run("LuaHelper.UnLoadAssetBundle('b', true)");
        _f.Frame();
        Assert.Equal(1, _f.UseCount("b"));
        _f.Run("LuaHelper.UnLoadAssetBundle('b', true)");
        _f.Frame();
        Assert.Equal("nUseABCount :1;manifest :1;", _f.UseList());
    }

    [Fact]
    public void A_request_for_a_loaded_name_is_answered_inside_the_call_and_adds_a_hold()
    {
        _f.LoadManifest();
        _f.Run("LuaHelper.LoadAssetBundleAsync('e', ok('first'), nil, false)");
        _f.DeliverAskedAndFrame();
        _f.ClearEvents();

        _f.Run("LuaHelper.LoadAssetBundleAsync('e', ok('again'), ko('again'), false) note('returned')");

        Assert.Equal(["again ok e", "returned"], _f.Events);
        // Two requests hold e, but both belong to the same record, so e has one use.
        Assert.Equal(2, _f.Manager.m_LoadedList["e"].GetLoadCount());
        Assert.Equal(1, _f.UseCount("e"));
    }

    [Fact]
    public void A_set_whose_bundles_are_all_open_completes_inside_the_call_without_a_fetch()
    {
        _f.LoadManifest();
        _f.Run("LuaHelper.LoadAssetBundleAsync('a', nil, nil, false)");
        _f.DeliverAskedAndFrame();
        _f.ClearEvents();

        // Loading a has already opened b and d as its dependencies, so b gets a record of its own
        // that is complete from the start. It asks for notifications and gets none, since nothing
        // opens; d is now used by both a and b.
        _f.Run("LuaHelper.LoadAssetBundleAsync('b', ok('b'), ko('b'), true) note('returned')");

        Assert.Equal(["b ok b", "returned"], _f.Events);
        Assert.Equal(2, _f.UseCount("d"));
    }

    [Fact]
    public void A_bundle_another_record_is_fetching_is_waited_for_not_asked_again()
    {
        _f.LoadManifest();
        _f.Run("LuaHelper.LoadAssetBundleAsync('b', ok('b'), nil, false)");
        _f.Run("LuaHelper.LoadAssetBundleAsync('f', ok('f'), nil, false)");

        Assert.Equal(["request b b:d:", "request f f:"], _f.Events);
        // d is in f's set and marked as loading, though f's request text leaves it out; the answer
        // to b's fetch serves both records.
        Assert.Equal(Vestra.Host.Bundles.EABLoadState.eLoading, _f.Manager.m_LoadingList["f"].m_DPDList["d"]);

        _f.DeliverAskedAndFrame();
        Assert.Equal(["request b b:d:", "request f f:", "b ok b", "f ok f"], _f.Events);
        Assert.Equal(2, _f.UseCount("d"));
    }

    [Fact]
    public void Notifications_report_every_bundle_of_a_set_that_asked_for_them_before_its_callbacks()
    {
        _f.LoadManifest();
        _f.Run("LuaHelper.LoadAssetBundleAsync('b', ok('b'), nil, true)");
        _f.Run("LuaHelper.LoadAssetBundleAsync('f', ok('f'), nil, false)");

        _f.DeliverAskedAndFrame();

        Assert.Equal(["request b b:d:", "request f f:", "notify b b 2", "notify b d 2", "b ok b", "f ok f"], _f.Events);
    }

    [Fact]
    public void Records_finished_by_one_bundle_complete_in_the_order_they_started_also_after_others_left()
    {
        _f.LoadManifest();
        foreach (var root in new[] { "b", "c", "f", "a" })
        {
            _f.Run($"LuaHelper.LoadAssetBundleAsync('{root}', ok('{root}'), nil, true)");
        }

        // Takes out the first two of four records, and c then joins again at the end, so the
        // starting order becomes f, a, c.
        _f.Run("LuaHelper.UnLoadAssetBundle('c', false) LuaHelper.UnLoadAssetBundle('b', false)");
        _f.Run("LuaHelper.LoadAssetBundleAsync('c', ok('c again'), nil, false)");
        // b and c must still be delivered because a depends on them. After this frame d is the one
        // bundle that f, a and c all lack.
        _f.Run("deliver('b') deliver('c') deliver('f') deliver('a')");
        _f.Frame();
        _f.ClearEvents();

        _f.Run("deliver('d')");
        _f.Frame();

        // Notifications for all the records come before the first callback. c is missing among
        // them because its second request passed false.
        Assert.Equal(["notify f d 2", "notify a d 2", "f ok f", "a ok a", "c again ok c"], _f.Events);
    }

    [Fact]
    public void Absent_callbacks_are_skipped_and_a_record_without_any_still_loads()
    {
        _f.LoadManifest();
        _f.Run("LuaHelper.LoadAssetBundleAsync('e', nil, nil, false)");
        Assert.Empty(_f.Manager.m_LoadingList["e"].m_SuccCallBack);
        Assert.Empty(_f.Manager.m_LoadingList["e"].m_FailCallBack);

        _f.DeliverAskedAndFrame();

        Assert.Equal(["request e e:"], _f.Events);
        Assert.Contains("e", _f.Manager.m_LoadedList.Keys);
        Assert.Empty(_f.Errors);
    }

    [Fact]
    public void Without_an_AssetBundleMakeRequest_the_record_waits_and_nothing_is_reported()
    {
        _f.LoadManifest();
        // The manager asks for bundles through this Lua global, so with it gone no fetch goes out
        // and the record stays in the loading list without an error.
        _f.Run("AssetBundleMakeRequest = nil");

        _f.Run("LuaHelper.LoadAssetBundleAsync('e', ok('e'), ko('e'), false)");
        _f.Frame();

        Assert.Empty(_f.Events);
        Assert.Contains("e", _f.Manager.m_LoadingList.Keys);
        Assert.Empty(_f.Errors);
    }
}
