/*
 * Checks what unloading a bundle does to assets already taken from it, to later loads and to loads
 * still running. Each test opens the same two-asset bundle under a MeshDecoderScope, whose meshes
 * hold counting resources, so a release that is missed or done twice shows up as a count other
 * than 1. The last two tests overlap loads with the unload, one at a fixed point and one as an
 * open race.
 */
using Vestra.Engine.Bundles;

namespace Vestra.Engine.Tests.Bundles;

/// <summary>
/// The mesh decoder is registered in static state, so these tests share a collection, whose tests
/// xunit doesn't run in parallel with each other.
/// </summary>
[Collection(ProcessWideState.Name)]
public class BundleUnloadTests
{
    private static byte[] Meshes() => BundleFixtures.Build("meshes", ("hero", AssetKind.Mesh, "v 0 0 0"), ("notes", AssetKind.Text, "two"));

    [Fact]
    public void Unloading_without_destroying_keeps_what_was_taken_usable_and_loads_nothing_more()
    {
        using var meshes = new MeshDecoderScope();
        var bundle = BundleFixtures.Open(Meshes());
        var mesh = bundle.LoadAsset("hero")!;
        var notes = bundle.LoadAsset<TextAsset>("notes")!;

        bundle.Unload(false);

        Assert.True(bundle.IsUnloaded);
        Assert.False(mesh.IsDestroyed);
        Assert.Equal(0, meshes.Last.Disposals);
        Assert.Equal("two", notes.Text);
        // Even an asset that was loaded before the unload is no longer handed out, though the list
        // of names stays readable.
        Assert.Null(bundle.LoadAsset("notes"));
        Assert.Null(bundle.LoadAssetAsync("notes").WaitDone().Asset);
        Assert.Equal(["hero", "notes"], bundle.GetAllAssetNames());
        mesh.Destroy();
    }

    [Fact]
    public void Unloading_with_destroying_destroys_what_was_taken_and_releases_it_once()
    {
        using var meshes = new MeshDecoderScope();
        var bundle = BundleFixtures.Open(Meshes());
        var mesh = bundle.LoadAsset("hero")!;
        var notes = bundle.LoadAsset<TextAsset>("notes")!;

        bundle.Unload(true);
        // The second unload and the Destroy after it must not release the mesh again; the count of
        // 1 below proves it.
        bundle.Unload(true);
        mesh.Destroy();

        Assert.True(mesh.IsDestroyed);
        Assert.True(notes.IsDestroyed);
        Assert.Equal(1, meshes.Last.Disposals);
        var error = Assert.Throws<ObjectDisposedException>(() => notes.Text);
        Assert.Contains("\"notes\" has been destroyed", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void An_asset_destroyed_by_hand_is_loaded_anew_and_only_the_new_one_dies_with_the_bundle()
    {
        using var meshes = new MeshDecoderScope();
        var bundle = BundleFixtures.Open(Meshes());
        var first = bundle.LoadAsset("hero")!;
        first.Destroy();

        var second = bundle.LoadAsset("hero")!;
        bundle.Unload(true);

        Assert.NotSame(first, second);
        Assert.True(second.IsDestroyed);
        // Resources are kept in decode order: the first was released by Destroy, the second by the
        // unload.
        Assert.Equal([1, 1], meshes.Resources.Select(r => r.Disposals));
    }

    [Fact]
    public void A_load_still_decoding_when_the_bundle_is_unloaded_ends_with_nothing_and_releases_what_it_decoded()
    {
        using var decoding = new ManualResetEventSlim();
        using var proceed = new ManualResetEventSlim();
        using var meshes = new MeshDecoderScope(_ =>
        {
            // Reports that decoding has begun, then holds it there, so the unload surely lands in
            // the middle of a load.
            decoding.Set();
            proceed.Wait();
        });
        var bundle = BundleFixtures.Open(Meshes());

        var request = bundle.LoadAssetAsync("hero");
        Assert.True(decoding.Wait(TimeSpan.FromSeconds(20)));
        bundle.Unload(true);
        proceed.Set();
        request.WaitDone();

        Assert.Null(request.Asset);
        // The scope creates the resource after the callback returns, hence after the unload, and
        // it must still be released.
        Assert.Equal(1, meshes.Last.Disposals);
    }

    [Fact]
    public void Loads_racing_an_unload_each_end_and_leave_nothing_alive()
    {
        using var meshes = new MeshDecoderScope();
        var bundle = BundleFixtures.Open(Meshes());

        var requests = Enumerable.Range(0, 64).Select(i => bundle.LoadAssetAsync(i % 2 == 0 ? "hero" : "notes")).ToArray();
        bundle.Unload(true);

        foreach (var request in requests)
        {
            // Either outcome of the race is allowed, nothing or a destroyed asset; a live one is a
            // failure.
            Assert.True(request.WaitDone().Asset is null or { IsDestroyed: true });
        }

        Assert.All(meshes.Resources, r => Assert.Equal(1, r.Disposals));
    }
}
