/*
 * Drives the bundle manager through LuaHelper script snippets on a BundleFixture, then reads its
 * use list, the recorded events and the IsUnloaded flags. The constructor loads the manifest
 * first, so a request goes out at once instead of being parked. Releasing and closing are separate
 * steps: the script call gives up a hold, and a bundle nobody holds closes in the following Frame.
 * Several tests therefore assert between the two calls as well as after them.
 */
using Vestra.Engine.Bundles;
using Vestra.Host.Bundles;

namespace Vestra.Host.Tests.Bundles;

/// <summary>Releasing records, the unloading pass, and the manifest bundle's own release.</summary>
public sealed class ReleaseTests : IDisposable
{
    private readonly BundleFixture _f = new();

    public ReleaseTests() => _f.LoadManifest();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void A_shared_dependency_is_fetched_once_and_unloaded_only_after_both_holders_let_go()
    {
        // Both b and c depend on d. The second request text is only "c:" because d is already
        // being fetched for b.
        _f.Run("LuaHelper.LoadAssetBundleAsync('b', nil, nil, false) LuaHelper.LoadAssetBundleAsync('c', nil, nil, false)");
        Assert.Equal(["request b b:d:", "request c c:"], _f.Events);
        _f.DeliverAskedAndFrame();
        var d = _f.Manager.m_ABUseList["d"].GetAssetBundle()!;
        Assert.Equal(2, _f.UseCount("d"));

        _f.Run("LuaHelper.UnLoadAssetBundle('b', false)");
        _f.Frame();
        Assert.False(d.IsUnloaded);
        Assert.Equal(1, _f.UseCount("d"));

        _f.Run("LuaHelper.UnLoadAssetBundle('c', false)");
        Assert.False(d.IsUnloaded);
        _f.Frame();
        Assert.True(d.IsUnloaded);
        // The first number counts the entries listed: with b, c and d gone, the manifest's own
        // entry is the one left.
        Assert.Equal("nUseABCount :1;manifest :1;", _f.UseList());
    }

    [Fact]
    public void A_record_released_while_loading_never_calls_back_and_its_late_bundles_are_not_kept()
    {
        _f.Run("LuaHelper.LoadAssetBundleAsync('b', ok('b'), ko('b'), true)");
        // Only b arrives. The record still waits for d, so it is released half loaded, after its
        // notification but before its success callback.
        _f.Run("deliver('b')");
        _f.Frame();
        var b = _f.Manager.m_ABUseList["b"].GetAssetBundle()!;

        _f.Run("LuaHelper.UnLoadAssetBundle('b', false)");
        _f.Frame();
        Assert.True(b.IsUnloaded);
        Assert.Empty(_f.Manager.m_LoadingList);
        Assert.DoesNotContain("d", _f.Manager.m_ABUseList.Keys);

        // d arrives when no record wants it any more; the events stay as they were, and
        // UseInfoError is logged.
        _f.Run("deliver('d')");
        _f.Frame();

        Assert.Equal(["request b b:d:", "notify b b 2"], _f.Events);
        Assert.Contains(AssetBundleManager.UseInfoError, _f.LogSink.Messages);
    }

    [Theory]
    [InlineData("LuaHelper.UnLoadAssetBundle('nobody', true)", "nUseABCount :2;manifest :1;e :1;")]
    [InlineData("LuaHelper.UnLoadAssetBundle('e', false) LuaHelper.UnLoadAssetBundle('e', false)", "nUseABCount :1;manifest :1;")]
    public void A_release_that_finds_no_record_does_nothing(string releases, string useList)
    {
        _f.Run("LuaHelper.LoadAssetBundleAsync('e', nil, nil, false)");
        _f.DeliverAskedAndFrame();

        // Row one names a bundle without a record, so e keeps its hold. In row two the first
        // release uses up e's only hold and the second finds nothing.
        _f.Run(releases);
        _f.Frame();

        Assert.Equal(useList, _f.UseList());
        Assert.Empty(_f.Errors);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Released_and_asked_for_again_in_the_same_frame_a_bundle_stays_open_and_is_reused(bool immediately)
    {
        _f.Run("LuaHelper.LoadAssetBundleAsync('e', nil, nil, false)");
        _f.DeliverAskedAndFrame();
        var e = _f.Manager.m_ABUseList["e"].GetAssetBundle()!;
        var text = e.LoadAsset<TextAsset>("e.txt")!;
        _f.ClearEvents();

        // Both calls run in one script, so no unloading pass comes between them. The new request
        // cancels the pending unload, even one with destruction, and is answered without a fetch.
        _f.Run($"LuaHelper.UnLoadAssetBundle('e', {(immediately ? "true" : "false")}) LuaHelper.LoadAssetBundleAsync('e', ok('again'), nil, false)");
        _f.Frame();

        Assert.Equal(["again ok e"], _f.Events);
        Assert.Same(e, _f.Manager.m_ABUseList["e"].GetAssetBundle());
        Assert.False(e.IsUnloaded);
        Assert.False(text.IsDestroyed);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void The_unloading_pass_destroys_the_assets_taken_out_only_for_a_release_with_immediate_destruction(bool immediately, bool destroyed)
    {
        _f.Run("LuaHelper.LoadAssetBundleAsync('e', nil, nil, false)");
        _f.DeliverAskedAndFrame();
        var e = _f.Manager.m_ABUseList["e"].GetAssetBundle()!;
        // The asset is taken out before the release so that its own fate can be told apart from
        // the bundle's.
        var text = e.LoadAsset<TextAsset>("e.txt")!;

        _f.Run($"LuaHelper.UnLoadAssetBundle('e', {(immediately ? "true" : "false")})");
        Assert.False(e.IsUnloaded);
        _f.Frame();

        Assert.True(e.IsUnloaded);
        Assert.Equal(destroyed, text.IsDestroyed);
    }

    [Fact]
    public void Releasing_the_manifest_bundle_with_destruction_forgets_the_manifest_until_it_is_loaded_again()
    {
        _f.Run("LuaHelper.UnLoadAssetBundle('manifest', true)");
        // The release alone leaves the manifest usable; it is forgotten in the pass that Frame
        // runs.
        Assert.Equal("d:b:c:", _f.Eval("LuaHelper.GetABDependenciesString('a')"));
        _f.Frame();

        Assert.Equal(string.Empty, _f.Eval("LuaHelper.GetABDependenciesString('a')"));
        _f.Run("LuaHelper.LoadAssetBundleAsync('b', ok('b'), nil, false)");
        Assert.Empty(_f.Events);
        Assert.Single(_f.Manager.m_WatingAssetBundles);

        _f.Run("LuaHelper.LoadABManifestAsync('manifest', ok('manifest'), nil)");
        _f.DeliverAskedAndFrame();
        // The parked request for b goes out only after the manifest's success callback.
        Assert.Equal(["request manifest manifest:", "manifest ok manifest", "request b b:d:"], _f.Events);
    }

    [Fact]
    public void Releasing_the_manifest_bundle_without_destruction_keeps_the_manifest()
    {
        _f.Run("LuaHelper.UnLoadAssetBundle('manifest', false)");
        _f.Frame();

        Assert.DoesNotContain("manifest", _f.Manager.m_ABUseList.Keys);
        _f.Run("LuaHelper.LoadAssetBundleAsync('b', nil, nil, false)");
        // The text still lists d, so the dependency data outlives the manifest bundle's record.
        Assert.Equal(["request b b:d:"], _f.Events);
    }
}
