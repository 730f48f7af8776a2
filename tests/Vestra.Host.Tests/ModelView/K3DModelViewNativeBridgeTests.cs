/*
 * Checks the boundary between the 2D engine and the views: a struct of nine function pointers, and
 * the handles those functions take. The layout tests read the struct as raw memory, because native
 * code finds each function by its offset. The handle tests follow a view from create to free,
 * using forced garbage collections to show when it is held and when it is let go. The others pass
 * bad handles or a failing template through the table and check that nothing changes apart from
 * the log.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Vestra.Host.ModelView;
using Vestra.Host.Tests.Host;

namespace Vestra.Host.Tests.ModelView;

/// <summary>The callback table's layout and hand-over, and what its functions do with handles.</summary>
[Collection(ProcessWideState.Name)]
public sealed unsafe class K3DModelViewNativeBridgeTests : IDisposable
{
    private readonly ModelViewFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Theory]
    [InlineData(nameof(K3DModelViewNativeBridge.Create), 0)]
    [InlineData(nameof(K3DModelViewNativeBridge.Free), 8)]
    [InlineData(nameof(K3DModelViewNativeBridge.GetContentTexturePtr), 16)]
    [InlineData(nameof(K3DModelViewNativeBridge.GetActive), 24)]
    [InlineData(nameof(K3DModelViewNativeBridge.SetActive), 32)]
    [InlineData(nameof(K3DModelViewNativeBridge.SetContentTextureSize), 40)]
    [InlineData(nameof(K3DModelViewNativeBridge.SetCameraProperties), 48)]
    [InlineData(nameof(K3DModelViewNativeBridge.SetOutLine), 56)]
    [InlineData(nameof(K3DModelViewNativeBridge.SetContentTexureAntiAliasing), 64)]
    public void The_table_is_nine_pointers_in_order(string field, int offset)
    {
        // Nine pointers of 8 bytes make 72, so these numbers hold for a 64-bit process; the vector
        // is three 4-byte floats without padding.
        Assert.Equal(72, sizeof(K3DModelViewNativeBridge));
        Assert.Equal(offset, (int)Marshal.OffsetOf<K3DModelViewNativeBridge>(field));
        Assert.Equal(12, sizeof(NativeVec3));
    }

    [Fact]
    public void Init_hands_every_pointer_over_once_through_the_entry_point_and_each_is_set()
    {
        // The fixture's Init went through the 2D engine's SetK3DModelViewBridge.
        Assert.Equal(1, FakeNox2D.CountOf("SetK3DModelViewBridge"));
        var handed = FakeNox2D.Bridge;
        var filled = K3DModelViewNativeBridge.Filled;
        // Both structs are viewed as nine pointer-sized integers, so the comparison covers each
        // slot without naming the fields.
        var a = new ReadOnlySpan<nint>(&handed, 9).ToArray();
        var b = new ReadOnlySpan<nint>(&filled, 9).ToArray();
        Assert.Equal(b, a);
        Assert.DoesNotContain((nint)0, a);
        // Nine distinct values show that no function was put into two slots.
        Assert.Equal(9, a.Distinct().Count());
    }

    [Fact]
    public void A_handle_stays_fixed_from_create_to_free_and_keeps_its_view_alive()
    {
        nint thiz = _f.Create("Hero");
        // Only a weak reference comes back, so this method holds no strong reference to the view
        // when it is freed.
        var weak = PinnedAcrossCollections(thiz);

        _f.Free(thiz);
        Churn();

        // Fails if the registry, the handle bookkeeping or the scene still refers to the view
        // after the free.
        Assert.False(weak.IsAlive);
    }

    [Fact]
    public void Handles_never_made_or_already_freed_are_reported_once_each_and_every_entry_ignores_them()
    {
        nint freed = _f.Create("Gone");
        _f.Free(freed);
        nint live = _f.CreateShown("Kept");
        var kept = _f.View(live);
        nint next = _f.Create("Next");
        // If the freed value were given out again, the stale calls below would reach Next instead
        // of being ignored.
        Assert.NotEqual(freed, next);

        // One handle that was live once, the null handle, and two values that were never handed
        // out.
        foreach (nint bad in new[] { freed, 0, 0x1234, -8 })
        {
            // Two rounds of eight calls use each bad value 16 times, yet only one message per
            // value may appear.
            for (int round = 0; round < 2; round++)
            {
                _f.Table.Free(bad);
                Assert.Equal(0, _f.Table.GetContentTexturePtr(bad));
                Assert.Equal(0, _f.Table.GetActive(bad));
                _f.Table.SetActive(bad, 1);
                _f.Table.SetContentTextureSize(bad, 8, 8);
                _f.Table.SetCameraProperties(bad, new NativeVec3(1f, 2f, 3f), 4f, new NativeVec3(5f, 6f, 7f), 8f, 9);
                _f.Table.SetOutLine(bad, 1);
                _f.Table.SetContentTexureAntiAliasing(bad, 4);
            }

            Assert.Single(_f.Logged.Messages, m => m.StartsWith($"K3DModelView handle 0x{bad:X} is not a live view", StringComparison.Ordinal));
        }

        Assert.Equal(["Kept", "Next"], _f.Registry.m_K3DViewNameList);
        // Had a call got through to this view, its width would be 8 and its outline on; 256 is the
        // fixture's default width.
        Assert.Equal((true, 256, false), (kept.GetActive(), kept.m_ContentWidth, kept.m_bOutLine));
    }

    [Fact]
    public void A_create_that_fails_hands_out_no_handle_and_leaves_nothing_behind()
    {
        int live = K3DModelViewHandles.LiveCount;
        int roots = _f.Runtime.Scene.Roots.Count;
        K3DModelTemplates.Register("Broken", () => throw new InvalidOperationException("no such model"));
        try
        {
            // The native side passes a zero-terminated UTF-8 string, so the terminator is written
            // out, and the array is pinned while the pointer is in use.
            var name = "Broken\0"u8.ToArray();
            fixed (byte* p = name)
            {
                // The template's exception must not leave the call; the caller sees only a zero
                // handle.
                Assert.Equal(0, _f.Table.Create(p));
            }
        }
        finally
        {
            // Templates are registered statically, so the entry would outlive this test if an
            // assertion failed before its removal.
            K3DModelTemplates.Unregister("Broken");
        }

        Assert.Equal(live, K3DModelViewHandles.LiveCount);
        Assert.Empty(_f.Registry.m_K3DViewObjectList);
        // Roots are counted after a frame, so the check also accepts a half-built tree that is
        // only removed during that frame.
        _f.RunFrames();
        Assert.Equal(roots, _f.Runtime.Scene.Roots.Count);
        Assert.Single(_f.Logged.Messages, m => m.StartsWith("K3DModelView Create failed: System.InvalidOperationException: no such model", StringComparison.Ordinal));
    }

    [Fact]
    public void The_content_root_is_reachable_from_the_host_only()
    {
        nint thiz = _f.Create("Hero");

        Assert.Same(_f.View(thiz).m_ContentRoot, K3DModelViewNativeBridge.Calls.GetContentRoot(thiz));
        // An unknown handle gives null here, as the table's getters give 0.
        Assert.Null(K3DModelViewNativeBridge.Calls.GetContentRoot(0x40));
    }

    // Its own frame, so that no temporary of the test keeps the view reachable after the free.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private WeakReference PinnedAcrossCollections(nint thiz)
    {
        var weak = new WeakReference(_f.View(thiz));
        // AddrOfPinnedObject throws for a handle that is not pinned, so this line already checks
        // the kind of handle.
        nint address = GCHandle.FromIntPtr(thiz).AddrOfPinnedObject();

        Churn();

        Assert.True(weak.IsAlive);
        // The collections compact the heap, so an unchanged address shows that the view was held
        // in place.
        Assert.Equal(address, GCHandle.FromIntPtr(thiz).AddrOfPinnedObject());
        Assert.Same(weak.Target, K3DModelViewPtr.GetView(thiz));
        return weak;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Churn()
    {
        // Waiting for finalizers in each round lets the next one collect what they released.
        for (int i = 0; i < 3; i++)
        {
            _ = new byte[1 << 20];
            GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
            GC.WaitForPendingFinalizers();
        }
    }
}
