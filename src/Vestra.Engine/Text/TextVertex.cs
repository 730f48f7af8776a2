using System.Numerics;
using System.Runtime.InteropServices;
using Vestra.Engine.Mathematics;

namespace Vestra.Engine.Text;

/// <summary>
/// One corner of a character's quad, 20 bytes in this order: position (2 floats, pixels, x right,
/// y up), texture coordinate (2 floats, 0 to 1 across the atlas, (0, 0) its first pixel, v growing
/// down the image), colour (4 bytes RGBA).
/// </summary>
[StructLayout(LayoutKind.Sequential, Pack = 4)]
public struct TextVertex
{
    public Vector2 Position;
    public Vector2 Uv;
    public Color32 Color;

    public TextVertex(Vector2 position, Vector2 uv, Color32 color)
    {
        Position = position;
        Uv = uv;
        Color = color;
    }
}
