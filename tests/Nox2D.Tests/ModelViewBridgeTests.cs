/*
 * Pins down the binary contract of the model-view table: nine pointers at fixed offsets, which the
 * engine copies while it is being handed them. One test checks the layout. The other passes a raw
 * array, overwrites it, compares what ModelViewBridge kept and calls through one kept pointer,
 * whose target notes its argument in a static field.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Nox2D.ModelView;
using Nox2D.Tests.Support;

namespace Nox2D.Tests;

public unsafe class ModelViewBridgeTests
{
    private static int s_lastActiveQuery;

    [Theory]
    [InlineData(nameof(K3DModelViewBridgeTable.Create), 0)]
    [InlineData(nameof(K3DModelViewBridgeTable.Free), 8)]
    [InlineData(nameof(K3DModelViewBridgeTable.GetContentTexturePtr), 16)]
    [InlineData(nameof(K3DModelViewBridgeTable.GetActive), 24)]
    [InlineData(nameof(K3DModelViewBridgeTable.SetActive), 32)]
    [InlineData(nameof(K3DModelViewBridgeTable.SetContentTextureSize), 40)]
    [InlineData(nameof(K3DModelViewBridgeTable.SetCameraProperties), 48)]
    [InlineData(nameof(K3DModelViewBridgeTable.SetOutLine), 56)]
    [InlineData(nameof(K3DModelViewBridgeTable.SetContentTexureAntiAliasing), 64)]
    public void The_table_is_nine_pointers_in_order(string field, int offset)
    {
        // Nine pointers of 8 bytes make 72, which holds in a 64-bit process. An offset is the
        // slot's index times 8, so SetOutLine at index 7 sits at 56.
        Assert.Equal(72, sizeof(K3DModelViewBridgeTable));
        Assert.Equal(72, Unsafe.SizeOf<K3DModelViewBridgeTable>());
        Assert.Equal(offset, (int)Marshal.OffsetOf<K3DModelViewBridgeTable>(field));
    }

    [Fact]
    public void The_engine_copies_the_nine_pointers_during_the_call_and_keeps_them()
    {
        using var session = TestSession.ForMain("");

        // A temporary, as the host hands it over: distinct values in every slot, then scribbled over.
        nint* temporary = stackalloc nint[9];
        for (int i = 0; i < 9; i++)
        {
            // The values run from 0x1000 to 0x1080 and all differ, so two swapped slots would
            // show.
            temporary[i] = 0x1000 + (i * 0x10);
        }

        // Index 3 is GetActive, at offset 24. It is the only slot that holds a real function, so
        // no other may be called.
        temporary[3] = (nint)(delegate* unmanaged[Cdecl]<nint, int>)&GetActive;
        var expected = new Span<nint>(temporary, 9).ToArray();
        Vond.SetK3DModelViewBridge(temporary);
        // Had the engine kept the address instead of the contents, the comparison below would find
        // these values.
        new Span<nint>(temporary, 9).Fill(unchecked((nint)0xDEAD));

        Assert.True(ModelViewBridge.IsSet);
        var table = ModelViewBridge.Table;
        var kept = new ReadOnlySpan<nint>(&table, 9).ToArray();
        Assert.Equal(expected, kept);

        // The kept pointer is callable.
        Assert.Equal(1, table.GetActive(42));
        Assert.Equal(42, s_lastActiveQuery);

        // Passing null withdraws the table, which IsSet shows at once; the kept pointers are
        // checked only after Reset.
        Vond.SetK3DModelViewBridge(null);
        Assert.False(ModelViewBridge.IsSet);
        Nox2DEngine.Reset();
        Assert.Equal(default, (nint)ModelViewBridge.Table.Create);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int GetActive(nint view)
    {
        s_lastActiveQuery = (int)view;
        return 1;
    }
}
