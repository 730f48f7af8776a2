using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Vestra.Engine.Text;

namespace Vestra.Engine.Tests.Text;

public class TextVertexTests
{
    // Back ends hand the vertex array to the GPU as is, with these strides and offsets.
    [Fact]
    public void The_layout_is_position_uv_colour_in_twenty_bytes()
    {
        Assert.Equal(20, Unsafe.SizeOf<TextVertex>());
        Assert.Equal(
            [0, 8, 16],
            new[] { nameof(TextVertex.Position), nameof(TextVertex.Uv), nameof(TextVertex.Color) }.Select(f => (int)Marshal.OffsetOf<TextVertex>(f)));
    }
}
