/*
 * Checks that shader values stay right while their storage is reused. One test renders the same
 * cube repeatedly and counts the bytes allocated on the thread; the other clears a property block
 * and fills it again, looking for leftovers. Both read vector arrays back through VectorsOf.
 */
using System.Numerics;
using Vestra.Engine.Rendering;

namespace Vestra.Engine.Tests.Rendering;

/// <summary>The headless device records every draw's properties each frame, into tables it fills again.</summary>
public class RecordedPropertiesTests
{
    [Fact]
    public void A_renderer_with_array_properties_is_recorded_frame_after_frame_without_new_arrays()
    {
        using var rt = new HeadlessRuntime();
        rt.AddCamera();
        var cube = rt.AddCube();
        var block = new MaterialPropertyBlock();
        block.SetVectorArray("_LightAttr", [Vector4.One, Vector4.UnitY, Vector4.UnitZ, Vector4.UnitW]);
        block.SetFloat("_Scale", 2f);
        cube.SetPropertyBlock(block);
        // Warm-up frames let first-use allocations happen before the counter is read.
        for (int i = 0; i < 3; i++)
        {
            rt.Runtime.RunFrame();
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++)
        {
            rt.Runtime.RunFrame();
        }

        // The counter is read before the assertions, which allocate memory of their own.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        var draw = Assert.Single(rt.LastFrame.Draws);
        Assert.Equal(Vector4.UnitW, VectorsOf(draw.Properties, "_LightAttr")[3]);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void A_cleared_block_given_new_values_keeps_no_old_ones()
    {
        var block = new MaterialPropertyBlock();
        block.SetVectorArray("_A", [Vector4.One, Vector4.One]);
        using var texture = new Texture2D("white", 1, 1);
        block.SetTexture("_Tex", texture);
        block.Clear();
        block.SetVectorArray("_B", [Vector4.UnitX]);
        block.SetFloat("_F", 3f);

        // Only _B and _F count; _A and _Tex went with Clear.
        Assert.Equal(2, block.Values.Count);
        Assert.Null(block.GetTexture("_Tex"));
        Assert.False(block.Values.Contains("_A"));
        Assert.Equal([Vector4.UnitX], VectorsOf(block.Values, "_B"));
        Assert.Equal(3f, block.GetFloat("_F"));
    }

    private static Vector4[] VectorsOf(ShaderValueTable table, string name)
    {
        ref readonly var value = ref table[table.IndexOf(ShaderIds.Get(name))];
        // Cutting at value.Length keeps elements beyond the value's own length, which a reused
        // array may hold, out of the result.
        return value.Vectors!.AsSpan(0, value.Length).ToArray();
    }
}
