/*
 * Checks the two debug strings that Lua can ask the bundle manager for. Scripts run in
 * BundleFixture's Lua state, which also asks for and delivers the bundles, and the text is
 * compared whole, so order and separators count too.
 */
namespace Vestra.Host.Tests.Bundles;

/// <summary>GetABUseListString and GetABDependenciesString.</summary>
public sealed class DebugTextTests : IDisposable
{
    private readonly BundleFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void With_no_use_records_the_use_list_is_the_count_alone()
    {
        Assert.Equal("nUseABCount :0;", _f.UseList());
    }

    [Fact]
    public void The_use_list_counts_every_use_record_and_names_the_open_bundles_with_their_roots_load_counts()
    {
        _f.LoadManifest();
        _f.Run("LuaHelper.LoadAssetBundleAsync('b', nil, nil, false) LuaHelper.LoadAssetBundleAsync('b', nil, nil, false)");
        _f.Run("LuaHelper.LoadAssetBundleAsync('e', nil, nil, false)");
        _f.DeliverAskedAndFrame(except: "e");

        // Four records are counted: manifest, b, its dependency d, and e. The undelivered e is
        // counted but not named; b was asked for twice, and d shows 0 because no script asked for
        // it as a root.
        Assert.Equal("nUseABCount :4;manifest :1;b :2;d :0;", _f.UseList());
    }

    [Fact]
    public void The_use_list_callback_may_be_nil()
    {
        _f.Run("LuaHelper.GetABUseListString(nil)");
        Assert.Empty(_f.Errors);
    }

    [Theory]
    [InlineData("a", "d:b:c:")]
    [InlineData("x1", "s:")]
    [InlineData("e", "")]
    [InlineData("unknown", "")]
    public void The_dependency_text_lists_all_dependencies_in_the_manifests_order_once_a_manifest_is_known(string name, string text)
    {
        Assert.Equal(string.Empty, _f.Eval($"LuaHelper.GetABDependenciesString('{name}')"));
        _f.LoadManifest();
        Assert.Equal(text, _f.Eval($"LuaHelper.GetABDependenciesString('{name}')"));
    }
}
