/*
 * Checks when a loaded asset's resource is released: by a sweep once nothing references it, by
 * Destroy, by DestroyAll, or by unloading its bundle with true. The mesh scope exposes a disposal
 * count for each decoded resource, so a test can tell one release from none or two. Loads meant to
 * be forgotten go through LoadAndDrop, and a TestEngine must be alive for the sweep to act on what
 * was decoded under it.
 */
using System.Runtime.CompilerServices;
using Vestra.Engine.Bundles;
using Vestra.Engine.Tests;

namespace Vestra.Engine.Tests.Bundles;

[Collection(ProcessWideState.Name)]
public class AssetSweepTests
{
    [Fact]
    public void The_sweep_frees_an_asset_nothing_references_even_while_its_bundle_is_open()
    {
        using var engine = new TestEngine();
        using var meshes = new MeshDecoderScope();
        var bundle = BundleFixtures.Open(BundleFixtures.Build("meshes", ("hero", AssetKind.Mesh, "v")));
        // No local may hold the asset here, or the sweep could find it referenced and keep it.
        LoadAndDrop(bundle, "hero");

        int freed = LoadedAssets.UnloadUnusedAssets();

        Assert.True(freed >= 1);
        Assert.Equal(1, meshes.Last.Disposals);
        var again = bundle.LoadAsset("hero");
        Assert.NotNull(again);
        // A second resource shows that the load decoded the stored entry again instead of
        // returning the freed asset.
        Assert.Equal(2, meshes.Resources.Count);
        bundle.Unload(true);
    }

    [Fact]
    public void The_sweep_keeps_what_is_referenced()
    {
        using var engine = new TestEngine();
        using var meshes = new MeshDecoderScope();
        var bundle = BundleFixtures.Open(BundleFixtures.Build("meshes", ("hero", AssetKind.Mesh, "v")));
        // The list is read again after the sweep, which keeps it and its asset reachable while the
        // sweep runs.
        var holder = new List<Asset> { bundle.LoadAsset("hero")! };

        LoadedAssets.UnloadUnusedAssets();

        Assert.Equal(0, meshes.Last.Disposals);
        Assert.False(holder[0].IsDestroyed);
        Assert.Same(holder[0], bundle.LoadAsset("hero"));
        bundle.Unload(true);
        // Unloading with true releases an asset even while it is still referenced.
        Assert.Equal(1, meshes.Last.Disposals);
    }

    [Fact]
    public void An_asset_kept_after_its_bundle_was_unloaded_is_freed_once_dropped()
    {
        using var engine = new TestEngine();
        using var meshes = new MeshDecoderScope();
        var bundle = BundleFixtures.Open(BundleFixtures.Build("meshes", ("hero", AssetKind.Mesh, "v")));
        LoadAndDrop(bundle, "hero");
        // Passing false closes the bundle but leaves its assets alive, so the count stays 0 until
        // the sweep.
        bundle.Unload(false);
        Assert.Equal(0, meshes.Last.Disposals);

        LoadedAssets.UnloadUnusedAssets();

        Assert.Equal(1, meshes.Last.Disposals);
    }

    [Fact]
    public void Destroying_everything_at_shutdown_releases_held_and_dropped_assets_once_each()
    {
        using var engine = new TestEngine();
        using var meshes = new MeshDecoderScope();
        var bundle = BundleFixtures.Open(BundleFixtures.Build("meshes", ("hero", AssetKind.Mesh, "v"), ("villain", AssetKind.Mesh, "w")));
        var held = bundle.LoadAsset("hero")!;
        LoadAndDrop(bundle, "villain");

        LoadedAssets.DestroyAll();

        Assert.True(held.IsDestroyed);
        Assert.All(meshes.Resources, r => Assert.Equal(1, r.Disposals));
        bundle.Unload(true);
        // The unload meets assets that DestroyAll already released, so the counts must stay at 1.
        Assert.All(meshes.Resources, r => Assert.Equal(1, r.Disposals));
    }

    [Fact]
    public void Destroyed_assets_are_dropped_by_the_sweep_without_a_second_release()
    {
        using var engine = new TestEngine();
        using var meshes = new MeshDecoderScope();
        var bundle = BundleFixtures.Open(BundleFixtures.Build("meshes", ("hero", AssetKind.Mesh, "v")));
        bundle.LoadAsset("hero")!.Destroy();

        LoadedAssets.UnloadUnusedAssets();

        Assert.Equal(1, meshes.Last.Disposals);
        bundle.Unload(true);
    }

    [Fact]
    public void Loading_and_destroying_without_a_sweep_does_not_grow_the_tracker_without_end()
    {
        using var engine = new TestEngine();
        var bundle = BundleFixtures.Open(BundleFixtures.Ui());
        int before = LoadedAssets.RecordCount;

        for (int i = 0; i < 20_000; i++)
        {
            bundle.LoadAsset("ui/readme.txt")!.Destroy();
        }

        // With 1,024 or fewer records at the start the bound is 2 × 1,024 + 1 = 2,049, far below
        // the 20,000 loads, so dead records must go without a sweep.
        Assert.InRange(LoadedAssets.RecordCount, 0, 2 * Math.Max(before, 1024) + 1);
        bundle.Unload(true);
    }

    [Fact]
    public void A_sweep_frees_only_what_its_own_runtime_decoded()
    {
        using var meshes = new MeshDecoderScope();
        var earlier = new TestEngine();
        var bundle = BundleFixtures.Open(BundleFixtures.Build("meshes", ("hero", AssetKind.Mesh, "v")));
        LoadAndDrop(bundle, "hero");
        earlier.Dispose();

        using var engine = new TestEngine();

        // Tuple items are evaluated left to right, so the count is taken after the sweep; both are
        // 0 because the asset was decoded under the earlier runtime.
        Assert.Equal((0, 0), (LoadedAssets.UnloadUnusedAssets(), LoadedAssets.RecordCount));
        Assert.Equal(0, meshes.Last.Disposals);
        bundle.Unload(true);
    }

    // Out of line, so no local of the test method keeps the asset reachable.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void LoadAndDrop(AssetBundle bundle, string name) => Assert.NotNull(bundle.LoadAsset(name));
}
