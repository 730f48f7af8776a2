using System.Numerics;
using Vestra.Engine.Mathematics;

namespace Vestra.Engine.Rendering;

/// <summary>
/// Immediate 2D drawing over the game screen, in game-screen pixels with the origin at the top left:
/// filled rectangles, textures and lists of textured, coloured quads (text from a glyph atlas). Quads
/// are drawn in call order over what the cameras rendered, after the cameras and until the frame is shown.
/// </summary>
public sealed class ScreenCanvas
{
    private readonly SceneRenderer _renderer;
    private readonly ScreenVertex[] _quad = new ScreenVertex[4];

    internal ScreenCanvas(SceneRenderer renderer)
    {
        _renderer = renderer;
    }

    public int Width => _renderer.Runtime.Screen.Width;

    public int Height => _renderer.Runtime.Screen.Height;

    public void FillRectangle(float x, float y, float width, float height, Color color) =>
        DrawQuad(0, x, y, width, height, Vector2.Zero, Vector2.One, color.ToColor32());

    /// <summary>Draws the whole texture stretched over the rectangle, tinted.</summary>
    public void DrawTexture(Texture texture, float x, float y, float width, float height, Color tint)
    {
        ArgumentNullException.ThrowIfNull(texture);
        DrawQuad(texture.NativeHandle, x, y, width, height, Vector2.Zero, Vector2.One, tint.ToColor32());
    }

    /// <summary>Draws the block of <paramref name="texture"/> given in its pixels (origin top left, as image rows run).</summary>
    public void DrawTextureRegion(Texture texture, float x, float y, float width, float height, int sourceX, int sourceY, int sourceWidth, int sourceHeight, Color tint)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var (uvMin, uvMax) = PixelRegionToUv(texture, sourceX, sourceY, sourceWidth, sourceHeight);
        DrawQuad(texture.NativeHandle, x, y, width, height, uvMin, uvMax, tint.ToColor32());
    }

    /// <summary>Draws quads of four vertices each with one texture (null: untextured, the colours alone).</summary>
    public void DrawQuads(Texture? texture, ReadOnlySpan<ScreenVertex> vertices) =>
        DrawQuads(texture?.NativeHandle ?? 0, vertices);

    /// <summary>Draws quads with a texture known only by its native handle (for example a model view's texture).</summary>
    public void DrawQuads(nint textureHandle, ReadOnlySpan<ScreenVertex> vertices)
    {
        if (vertices.Length % 4 != 0)
        {
            throw new ArgumentException($"Quads take four vertices each; got {vertices.Length}.", nameof(vertices));
        }

        if (vertices.Length > 0)
        {
            _renderer.Device.DrawScreenQuads(textureHandle, vertices);
        }
    }

    /// <summary>
    /// Draws the texture coordinates from <paramref name="uvMin"/> (bottom left) to <paramref name="uvMax"/>
    /// (top right) of a texture known only by its native handle (a model view's, say) over the rectangle.
    /// </summary>
    public void DrawTexture(nint textureHandle, float x, float y, float width, float height, Vector2 uvMin, Vector2 uvMax, Color tint) =>
        DrawQuad(textureHandle, x, y, width, height, uvMin, uvMax, tint.ToColor32());

    /// <summary>Texture coordinates (bottom-left and top-right) of a block of pixels given with the origin at the top left.</summary>
    public static (Vector2 Min, Vector2 Max) PixelRegionToUv(Texture texture, int x, int y, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(texture);
        float w = texture.Width;
        float h = texture.Height;
        return (new Vector2(x / w, 1f - ((y + height) / h)), new Vector2((x + width) / w, 1f - (y / h)));
    }

    private void DrawQuad(nint handle, float x, float y, float width, float height, Vector2 uvMin, Vector2 uvMax, Color32 color)
    {
        // Top-left, top-right, bottom-right, bottom-left; screen y grows down while v grows up.
        _quad[0] = new ScreenVertex(new Vector2(x, y), new Vector2(uvMin.X, uvMax.Y), color);
        _quad[1] = new ScreenVertex(new Vector2(x + width, y), uvMax, color);
        _quad[2] = new ScreenVertex(new Vector2(x + width, y + height), new Vector2(uvMax.X, uvMin.Y), color);
        _quad[3] = new ScreenVertex(new Vector2(x, y + height), uvMin, color);
        _renderer.Device.DrawScreenQuads(handle, _quad);
    }
}
