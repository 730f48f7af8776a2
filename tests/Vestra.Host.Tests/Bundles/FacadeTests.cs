/*
 * Checks the LuaHelper operations that work on a bundle object or hand out a manager, instead of
 * answering requests. Most tests put a bundle into a Lua global with Give, which opens it from
 * bytes without involving the bundle manager, then run Lua code and read its globals back with
 * Eval. The first test goes through a real request, and the last replaces the fixture with one
 * whose game manager has not run.
 */
using System.Runtime.CompilerServices;
using Vestra.Engine.Bundles;
using Vestra.Engine.Rendering;
using Vestra.Host.Tests.Script;

namespace Vestra.Host.Tests.Bundles;

/// <summary>The facade's own bundle operations: asset loading from Lua, LoadDll, ClearMemory and the two getters.</summary>
public sealed class FacadeTests : IDisposable
{
    private readonly BundleFixture _f = new();

    public void Dispose() => _f.Dispose();

    private void Give(string global, byte[] bundleBytes)
    {
        Assert.True(AssetBundle.TryOpenFromBytes(bundleBytes, out var bundle, out var error), error);
        _f.Svr.SetValue(global, bundle);
    }

    [Fact]
    public void A_success_callbacks_bundle_lists_and_loads_its_assets_now_and_in_the_background()
    {
        _f.LoadManifest();
        // The bundle is used inside its own success callback, and the results are left in Lua
        // globals because the callback has returned by the time the test looks at them.
        _f.Run("""
            LuaHelper.LoadAssetBundleAsync('b', function(ab)
                names = table.concat(ab:GetAllAssetNames(), ',')
                now = ab:LoadAsset('b.txt').Text
                request = LuaHelper.LoadAssetAsync(ab, 'b.txt')
                missing = LuaHelper.LoadAssetAsync(ab, 'none')
            end, nil, false)
            """);
        _f.DeliverAskedAndFrame();

        // Only Lua is polled here and no frame is run, so the background load has to finish
        // without the frame loop.
        Assert.True(SpinWait.SpinUntil(() => _f.Eval("request.IsDone") is true, TimeSpan.FromSeconds(30)));
        Assert.Equal("b.txt", _f.Eval("names"));
        Assert.Equal("text of b", _f.Eval("now"));
        Assert.Equal("text of b", _f.Eval("request.Asset.Text"));
        Assert.Equal("text", _f.Eval("request.Asset.Kind"));
        Assert.Equal(true, _f.Eval("missing.IsDone and missing.Asset == nil"));
    }

    /// <summary>
    /// LoadDll looks at the first asset alone: DATA fails although a text asset follows its table.
    /// AB gets furthest, with a text asset in first place, and is still refused; its 6 bytes are
    /// the characters of "MZcode".
    /// </summary>
    [Theory]
    [InlineData("LuaHelper.LoadAssetAsync(nil, 'x')", "LuaHelper.LoadAssetAsync: the asset bundle is nil")]
    [InlineData("LuaHelper.LoadAssetAsync(AB, nil)", "LuaHelper.LoadAssetAsync: the asset name is nil")]
    [InlineData("LuaHelper.LoadDll(nil)", "LuaHelper.LoadDll: the asset bundle is nil")]
    [InlineData("LuaHelper.LoadDll(EMPTY)", "LuaHelper.LoadDll: the bundle \"empty\" holds no assets")]
    [InlineData("LuaHelper.LoadDll(DATA)", "LuaHelper.LoadDll: the first asset \"table\" of bundle \"data\" is not a text asset")]
    [InlineData("LuaHelper.LoadDll(AB)", "LuaHelper.LoadDll: loading a code module from bytes (6 of them, from \"code.dll\") is not supported; code from a bundle is never loaded or run")]
    public void Bad_asset_operations_and_every_LoadDll_are_Lua_errors(string code, string message)
    {
        Give("AB", TestBundles.Bundle("code", ("code.dll", "MZcode"), ("other.txt", "x")));
        Give("EMPTY", new AssetBundleWriter("empty").ToArray());
        var data = new AssetBundleWriter("data");
        data.Add("table", AssetKind.Data, "{}"u8);
        data.AddText("later.txt", "text");
        Give("DATA", data.ToArray());

        Assert.Contains(message, _f.RunFailing(code), StringComparison.Ordinal);
    }

    [Fact]
    public void ClearMemory_frees_what_the_assets_nothing_references_held_outside_the_managed_heap()
    {
        Give("AB", TestImages.TextureBundle("images", "img.png", TestImages.Png3x2()));
        // Only the texture comes back from the helper. The asset and bundle it came from are
        // unreachable by the time ClearMemory runs, while the asset loaded on the next line stays
        // referenced by a Lua global.
        var texture = TextureOfUnreferencedAsset();
        _f.Run("held = AB:LoadAsset('img.png')");
        var held = (TextureAsset)_f.Eval("held")!;

        _f.Run("LuaHelper.ClearMemory()");

        Assert.True(texture.IsDisposed);
        Assert.False(held.Texture.IsDisposed);
    }

    /// <summary>
    /// Inlined into the test, this method's bundle and asset could stay reachable from the caller's
    /// stack frame, and ClearMemory would then not free the texture. Keeping the call separate ends
    /// their lifetime on return.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static Texture2D TextureOfUnreferencedAsset()
    {
        Assert.True(AssetBundle.TryOpenFromBytes(TestImages.TextureBundle("gone", "gone.png", TestImages.Png3x2()), out var bundle, out _));
        return bundle!.LoadAsset<TextureAsset>("gone.png")!.Texture;
    }

    [Fact]
    public void The_getters_hand_out_the_game_manager_and_its_bundle_manager()
    {
        Assert.Same(_f.Game, _f.Eval("LuaHelper.GetGameManager()"));
        Assert.Same(_f.Manager, _f.Eval("LuaHelper.GetAssetBundleManager()"));
    }

    [Fact]
    public void Before_the_game_manager_first_runs_GetGameManager_is_nil_and_the_bundle_operations_fail()
    {
        // The class's Dispose runs again after this test, so BundleFixture.Dispose has to bear a
        // second call. Deleting the folder that is already gone throws an IOException, which it
        // swallows.
        _f.Dispose();
        using var script = new ScriptFixture();

        // The final arguments 1 and true make find search for plain text from the start, so the
        // dots in the messages are not pattern characters.
        script.Run("""
            assert(LuaHelper.GetGameManager() == nil)
            local ok, err = pcall(LuaHelper.GetAssetBundleManager)
            assert(not ok and err:find('LuaHelper.GetAssetBundleManager: the game manager has not run yet', 1, true), err)
            ok, err = pcall(LuaHelper.LoadAssetBundleAsync, 'a', nil, nil, false)
            assert(not ok and err:find('LuaHelper.LoadAssetBundleAsync: the game manager has not run yet', 1, true), err)
            """);
    }
}
