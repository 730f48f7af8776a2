/*
 * Tests the bundle dependency graph and the manifest asset that carries it. Most graph tests go
 * through LoadManifest, which encodes the graph into a bundle and reads it back, so they cover the
 * encoding as well as the order of the answers. The deep chain and the invalid graphs use
 * BundleDependencyGraph directly, and the last test puts broken JSON where a manifest belongs.
 */
using Vestra.Engine.Bundles;
using Vestra.Engine.Logging;

namespace Vestra.Engine.Tests.Bundles;

[Collection(ProcessWideState.Name)]
public class ManifestTests
{
    private static BundleDependencyGraph Graph(params (string Name, string[] Dependencies)[] bundles) =>
        BundleDependencyGraph.Create(bundles.Select(b => (b.Name, (IReadOnlyList<string>)b.Dependencies)).ToArray());

    /// <summary>
    /// The type name is stored with the asset along with its kind, Data, and the load asks for
    /// AssetBundleManifest; a null result fails here rather than later in the calling test.
    /// </summary>
    private static AssetBundleManifest LoadManifest(BundleDependencyGraph graph)
    {
        var writer = new AssetBundleWriter("manifest");
        writer.Add(AssetBundleManifest.AssetName, AssetKind.Data, AssetBundleManifest.Encode(graph), AssetBundleManifest.TypeName);
        var bundle = BundleFixtures.Open(writer.ToArray());
        var manifest = bundle.LoadAsset<AssetBundleManifest>(AssetBundleManifest.AssetName);
        Assert.NotNull(manifest);
        return manifest;
    }

    [Fact]
    public void A_diamond_lists_the_shared_dependency_once_and_before_what_needs_it()
    {
        var manifest = LoadManifest(Graph(("a", ["b", "c"]), ("b", ["d"]), ("c", ["d"]), ("d", [])));

        // The walk enters b first and so lists d, then b; for c the shared d is already listed, so
        // only c is added. The bundle asked about is not in its own list.
        Assert.Equal(["d", "b", "c"], manifest.GetAllDependencies("a"));
        Assert.Equal(["d"], manifest.GetAllDependencies("c"));
        Assert.Empty(manifest.GetAllDependencies("d"));
        Assert.Equal(["b", "c"], manifest.GetDirectDependencies("a"));
        Assert.Equal(["a", "b", "c", "d"], manifest.GetAllAssetBundles());
    }

    [Fact]
    public void Dependencies_follow_the_declared_order_depth_first()
    {
        var manifest = LoadManifest(Graph(
            ("ui", ["fonts", "atlas"]),
            ("fonts", ["shaders", "core"]),
            ("atlas", ["core", "textures"]),
            ("core", ["shaders"]),
            ("textures", []),
            ("shaders", [])));

        // The walk goes down fonts to shaders, then core, whose only dependency is already listed,
        // then adds fonts itself. Under atlas, core is skipped as seen, so textures comes next and
        // atlas last.
        Assert.Equal(["shaders", "core", "fonts", "textures", "atlas"], manifest.GetAllDependencies("ui"));
    }

    [Fact]
    public void An_unknown_bundle_has_no_dependencies()
    {
        var manifest = LoadManifest(Graph(("a", [])));

        Assert.Empty(manifest.GetAllDependencies("nope"));
        Assert.Empty(manifest.GetDirectDependencies("nope"));
    }

    [Fact]
    public void A_deep_chain_is_answered_without_running_out_of_stack()
    {
        const int depth = 200_000;
        // Builds b0 -> b1 -> ... -> b199999, where the last has no dependencies. A walk that
        // called itself once per level would risk overflowing the stack.
        var bundles = Enumerable.Range(0, depth)
            .Select(i => ("b" + i, (IReadOnlyList<string>)(i + 1 < depth ? ["b" + (i + 1)] : [])))
            .ToArray();
        var graph = BundleDependencyGraph.Create(bundles);

        var all = graph.GetAllDependencies("b0");

        Assert.Equal(depth - 1, all.Length);
        // Dependencies come before what needs them, so the deepest bundle is first and b1 last; b0
        // itself is left out, which gives depth - 1 names.
        Assert.Equal("b" + (depth - 1), all[0]);
        Assert.Equal("b1", all[^1]);
    }

    /// <summary>
    /// In the second row x leads into the cycle but isn't part of it, so the message must start at
    /// a.
    /// </summary>
    [Theory]
    [InlineData("a>b;b>c;c>a", "dependency cycle: a -> b -> c -> a")]
    [InlineData("x>a;a>b;b>a", "dependency cycle: a -> b -> a")]
    [InlineData("a>b;b>x", "the bundle \"b\" depends on \"x\", which is not a declared bundle")]
    [InlineData("a>a", "the bundle \"a\" depends on itself")]
    [InlineData("a>b,b;b>", "the bundle \"a\" lists the dependency \"b\" twice")]
    [InlineData("a>;a>", "the bundle \"a\" is declared twice")]
    [InlineData("../etc>", "\"../etc\" is not a valid bundle name")]
    public void A_graph_that_breaks_a_rule_is_refused_with_what_is_wrong(string declared, string expected)
    {
        // Each row is a small notation: bundles are split by ";", a name from its dependencies by
        // ">", and those by ",". Dropping empty pieces makes "b>" a bundle with no dependencies
        // instead of one with an empty name.
        var bundles = declared.Split(';')
            .Select(b => b.Split('>'))
            .Select(p => (p[0], (IReadOnlyList<string>)p[1].Split(',', StringSplitOptions.RemoveEmptyEntries)))
            .ToArray();

        Assert.False(BundleDependencyGraph.TryCreate(bundles, out var graph, out var error));
        Assert.Null(graph);
        // Only the start is compared, so the message may go on after the expected part.
        Assert.StartsWith(expected, error, StringComparison.Ordinal);
    }

    /// <summary>
    /// The rows are text that isn't JSON, version 2, a bundle that depends on itself, a number in
    /// place of a name, and a missing dependency list.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{\"version\":2,\"bundles\":[]}")]
    [InlineData("{\"version\":1,\"bundles\":[{\"name\":\"a\",\"dependencies\":[\"a\"]}]}")]
    [InlineData("{\"version\":1,\"bundles\":[{\"name\":\"a\",\"dependencies\":[7]}]}")]
    [InlineData("{\"version\":1,\"bundles\":[{\"name\":\"a\"}]}")]
    public void A_manifest_asset_that_is_not_a_valid_manifest_loads_as_nothing(string json)
    {
        var log = new MemoryLogSink();
        Log.AddSink(log);
        var writer = new AssetBundleWriter("manifest");
        // The JSON is stored without going through Encode, so it is first judged when the asset is
        // loaded.
        writer.Add(AssetBundleManifest.AssetName, AssetKind.Data, System.Text.Encoding.UTF8.GetBytes(json), AssetBundleManifest.TypeName);
        var bundle = BundleFixtures.Open(writer.ToArray());
        try
        {
            Assert.Null(bundle.LoadAsset(AssetBundleManifest.AssetName));
            Assert.Contains(log.Messages, m => m.StartsWith("Bad bundle manifest \"AssetBundleManifest\": ", StringComparison.Ordinal));
        }
        finally
        {
            Log.RemoveSink(log);
            bundle.Unload(true);
        }
    }
}
