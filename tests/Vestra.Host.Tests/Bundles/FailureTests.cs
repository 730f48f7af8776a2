/*
 * Makes bundles fail in different ways and checks who is told, what is logged, which records keep
 * their holds and what a later request fetches. Each test starts with the manifest loaded, so
 * dependencies are known: b, c and f each need d. A finished record goes to m_LoadedList even when
 * it failed, and goes on holding its bundles until it is released or asked for again. The retry
 * tests follow those holds through use and load counts, and the last two unload the manifest
 * first, so that other requests are parked.
 */
using Vestra.Host.Bundles;

namespace Vestra.Host.Tests.Bundles;

/// <summary>Bundles that fail, the records they fail, and asking again.</summary>
public sealed class FailureTests : IDisposable
{
    private readonly BundleFixture _f = new();

    public FailureTests() => _f.LoadManifest();

    public void Dispose() => _f.Dispose();

    [Theory]
    [InlineData("refuse('d')", "Failed to load AssetBundle! d: the game's answer to AssetBundleMakeRequest says it cannot be fetched")]
    [InlineData("LuaHelper.LoadAssetBundleFromMemoryResult(true, 'd', nil)", "Failed to load AssetBundle! d: the game's answer to AssetBundleMakeRequest gave no bytes")]
    [InlineData("LuaHelper.LoadAssetBundleFromMemoryResult(true, 'd', 'not a bundle')", "Failed to load AssetBundle! d: bytes (12): too short for a bundle header")]
    [InlineData("LuaHelper.LoadAssetBundleFromFileResult(true, 'd', 'no/such/file.pak', '0')", "Failed to load AssetBundle! d: GAME/no/such/file.pak at 0: no such file")]
    [InlineData("LuaHelper.LoadAssetBundleFromFileResult(false, 'd', nil, nil)", "Failed to load AssetBundle! d: the game's answer to AssetBundleMakeRequest says it cannot be fetched")]
    public void A_failed_dependency_fails_every_record_that_holds_it_once_the_rest_of_each_set_has_finished(string failure, string logLine)
    {
        // A relative path is the game folder's, as the game's require sees it, not the working directory's.
        _f.Runtime.GameFolder = _f.DataFolder;
        // Attribute arguments must be constants, so the one case with a path carries GAME in place
        // of the folder, which is known only at run time.
        logLine = logLine.Replace("GAME", _f.DataFolder, StringComparison.Ordinal);
        _f.Run("LuaHelper.LoadAssetBundleAsync('b', ok('b'), ko('b'), true)");
        _f.Run("LuaHelper.LoadAssetBundleAsync('f', ok('f'), ko('f'), false)");
        _f.Run("LuaHelper.LoadAssetBundleAsync('c', ok('c'), ko('c'), false)");
        _f.ClearEvents();

        // Taking d off the asked list keeps deliverAsked from answering it a second time later.
        // For refuse, which has already done so, the extra call finds nothing.
        _f.Run(failure + " answered('d')");
        _f.Frame();
        // Only the failure of d is reported so far. b, f and c still wait for bundles of their
        // own, and a record calls back once its whole set has finished.
        Assert.Equal(["notify b d 3"], _f.Events);

        _f.DeliverAskedAndFrame();

        // Only b asked for notifications, so f and c give none. The three failures arrive in the
        // order the roots were requested, each callback without arguments.
        Assert.Equal(["notify b d 3", "notify b b 2", "b failed 0", "f failed 0", "c failed 0"], _f.Events);
        Assert.Equal(["b", "f", "c"], _f.Manager.m_LoadedList.Keys.Where(k => k != "manifest"));
        // The use entry of d survives with no bundle in it, because the failed records still hold
        // it.
        Assert.Null(_f.Manager.m_ABUseList["d"].GetAssetBundle());

        // Said once, with its cause, in the log and in the error bar; the roots that held it name it.
        Assert.Single(_f.LogSink.Messages, m => m == logLine);
        Assert.Contains("Failed to load AssetBundle! b: its dependency \"d\" did not load", _f.LogSink.Messages);
        Assert.Contains("Failed to load AssetBundle! f: its dependency \"d\" did not load", _f.LogSink.Messages);
        // The error bar lists the failure under its place, but as it is no Lua error it leaves
        // TotalCount at zero.
        var shown = _f.Runtime.ScriptErrors.Snapshot().Single(e => e.Place == "Failed to load AssetBundle! d");
        Assert.False(shown.IsLuaError);
        Assert.Equal(0, _f.Runtime.ScriptErrors.TotalCount);
    }

    [Fact]
    public void A_bundle_answered_with_a_relative_path_opens_from_the_game_folder_and_a_name_the_manifest_does_not_know_is_said()
    {
        var game = Path.Combine(_f.DataFolder, "game");
        Directory.CreateDirectory(Path.Combine(game, "res"));
        // The file lies below the game folder, so the relative path res/y opens only if it is
        // joined to GameFolder.
        File.WriteAllBytes(Path.Combine(game, "res", "y"), TestBundles.All["y"]);
        _f.Runtime.GameFolder = game;

        _f.Run("LuaHelper.LoadAssetBundleAsync('y', ok('y'), ko('y'), false)");
        _f.Run("answered('y') LuaHelper.LoadAssetBundleFromFileResult(true, 'y', 'res/y', '0')");
        _f.Frame();
        _f.Run("LuaHelper.LoadAssetBundleAsync('tilte', ok('tilte'), ko('tilte'), false)");
        // The request for a name missing from the manifest still goes out. The hint about the
        // manifest is added to the failure message once the answer is a refusal.
        _f.Run("refuse('tilte')");
        _f.Frame();

        Assert.Contains("y ok y", _f.Events);
        Assert.Contains("tilte failed 0", _f.Events);
        Assert.Contains("Failed to load AssetBundle! tilte: the game's answer to AssetBundleMakeRequest says it cannot be fetched; the manifest \"manifest\" lists no bundle of that name", _f.LogSink.Messages);
    }

    [Fact]
    public void Asking_again_for_a_failed_root_held_once_releases_it_and_fetches_what_no_one_else_holds()
    {
        _f.Run("LuaHelper.LoadAssetBundleAsync('a', ok('a'), ko('a'), false)");
        _f.Run("LuaHelper.LoadAssetBundleAsync('e', nil, nil, false)");
        _f.Run("refuse('c')");
        _f.DeliverAskedAndFrame();
        // d opened properly although a failed through c. It is kept here to show that the retry
        // drops this very object and does not reuse it.
        var d = _f.Manager.m_ABUseList["d"].GetAssetBundle()!;
        _f.ClearEvents();

        _f.Run("LuaHelper.LoadAssetBundleAsync('a', ok('retry'), ko('retry'), false)");

        Assert.Equal(["request a a:d:b:c:"], _f.Events);
        // No frame has run since the retry, so the failed record's release happens within the
        // request itself. That is why d appears in the new request although it had loaded.
        Assert.True(d.IsUnloaded);
        Assert.Equal(1, _f.Manager.m_LoadingList["a"].GetLoadCount());
        Assert.DoesNotContain("a", _f.Manager.m_LoadedList.Keys);
        // e was also asked for on its own, so releasing a leaves that hold in place and e is not
        // fetched again.
        Assert.Equal(1, _f.UseCount("e"));

        _f.DeliverAskedAndFrame();
        Assert.Equal(["request a a:d:b:c:", "retry ok a"], _f.Events);
    }

    [Fact]
    public void A_retried_root_that_others_still_hold_takes_their_holds_over_and_loads()
    {
        // Two requests for the same root share one record with two holds, and the single refusal
        // fails both.
        _f.Run("LuaHelper.LoadAssetBundleAsync('e', ok('first'), ko('first'), false)");
        _f.Run("LuaHelper.LoadAssetBundleAsync('e', ok('second'), ko('second'), false)");
        _f.Run("refuse('e')");
        _f.Frame();
        _f.ClearEvents();

        _f.Run("LuaHelper.LoadAssetBundleAsync('e', ok('retry'), ko('retry'), false)");
        _f.DeliverAskedAndFrame();

        Assert.Equal(["request e e:", "retry ok e"], _f.Events);
        Assert.DoesNotContain("e", _f.Manager.m_LoadingList.Keys);
        // The count is 2, not 3: the retry does not add a hold on top of the two failed ones. Two
        // unloads must then bring it to exactly zero, without the reference count error checked at
        // the end.
        Assert.Equal(2, _f.Manager.m_LoadedList["e"].GetLoadCount());
        _f.Run("LuaHelper.UnLoadAssetBundle('e', false)");
        _f.Frame();
        Assert.Equal(1, _f.UseCount("e"));
        _f.Run("LuaHelper.UnLoadAssetBundle('e', false)");
        _f.Frame();
        Assert.DoesNotContain("e", _f.Manager.m_ABUseList.Keys);
        Assert.DoesNotContain(_f.LogSink.Messages, m => m == AssetBundleManager.RefCountError);
    }

    [Fact]
    public void A_failed_bundle_still_held_by_a_failed_record_is_fetched_again_by_the_next_request_that_needs_it()
    {
        _f.Run("LuaHelper.LoadAssetBundleAsync('b', ok('b'), ko('b'), false)");
        _f.Run("refuse('d')");
        _f.DeliverAskedAndFrame();
        _f.ClearEvents();

        _f.Run("LuaHelper.LoadAssetBundleAsync('f', ok('f'), ko('f'), false)");
        // d is named again although b's failed record still holds it, because a held entry without
        // a bundle cannot serve f.
        Assert.Equal(["request f f:d:"], _f.Events);
        _f.DeliverAskedAndFrame();

        Assert.Equal(["request f f:d:", "f ok f"], _f.Events);
        // The new d does not repair b: its record keeps the failed state until b itself is asked
        // for again. The use count of 2 is b's old hold plus f's.
        Assert.Equal(EABLoadState.eFailed, _f.Manager.m_LoadedList["b"].m_DPDList["d"]);
        Assert.Equal(2, _f.UseCount("d"));
    }

    [Fact]
    public void A_failed_manifest_bundle_fails_its_request_and_keeps_the_parked_ones_parked()
    {
        // With the manifest gone, the request for e cannot look up its dependencies and is parked
        // in m_WatingAssetBundles. The explicit check carries out the unload without waiting for a
        // frame.
        _f.Run("LuaHelper.UnLoadAssetBundle('manifest', true) LuaHelper.CheckAssetBundleNeedUnLoad()");
        _f.Run("LuaHelper.LoadAssetBundleAsync('e', ok('e'), ko('e'), false)");
        _f.Run("LuaHelper.LoadABManifestAsync('manifest', ok('manifest'), ko('manifest'))");
        _f.ClearEvents();

        _f.Run("refuse('manifest')");

        // No frame is needed: a refusal leaves nothing to open, so the failure callback runs
        // inside the refuse call. e stays parked, and a later manifest can still serve it.
        Assert.Equal(["manifest failed 0"], _f.Events);
        Assert.Single(_f.Manager.m_WatingAssetBundles);
    }

    [Fact]
    public void A_manifest_bundle_without_a_manifest_drops_the_parked_requests_without_callbacks()
    {
        _f.Run("LuaHelper.UnLoadAssetBundle('manifest', true) LuaHelper.CheckAssetBundleNeedUnLoad()");
        _f.Run("LuaHelper.LoadAssetBundleAsync('e', ok('e'), ko('e'), false)");
        _f.Run("LuaHelper.LoadABManifestAsync('empty', ok('empty'), ko('empty'))");
        _f.DeliverAskedAndFrame();

        // The bundle itself opened, so its request succeeds even though it holds no manifest. The
        // parked e appears nowhere: it was never requested from the Lua side, and neither of its
        // callbacks runs when it is dropped.
        Assert.Equal(["request empty empty:", "empty ok empty"], _f.Events);
        Assert.Contains(AssetBundleManager.ManifestLoadError, _f.LogSink.Messages);
        Assert.Empty(_f.Manager.m_WatingAssetBundles);
        Assert.Null(_f.Manager.m_ABManifest);
    }
}
