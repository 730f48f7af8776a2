/*
 * Creates four 1x1 textures when constructed, which needs Gl.Load to have run, and hands out their
 * GL names by exact, case-sensitive name until Dispose deletes them.
 */
using Vestra.Engine.Rendering;

namespace Vestra.Engine.Raylib;

/// <summary>The one-pixel textures a sampler reads when it is given none ("white", "black", "grey", "bump").</summary>
internal sealed unsafe class GlBuiltinTextures : IDisposable
{
    private readonly Dictionary<string, uint> _textures = new(StringComparer.Ordinal);

    public GlBuiltinTextures()
    {
        _textures[BuiltinTextureNames.White] = Solid(255, 255, 255, 255);
        _textures[BuiltinTextureNames.Black] = Solid(0, 0, 0, 255);
        _textures[BuiltinTextureNames.Grey] = Solid(128, 128, 128, 255);
        _textures[BuiltinTextureNames.Bump] = Solid(128, 128, 255, 255);
    }

    public uint White => _textures[BuiltinTextureNames.White];

    /// <summary>The named built-in texture; white for no name or an unknown one.</summary>
    public uint Get(string? name) =>
        name is not null && _textures.TryGetValue(name, out var id) ? id : _textures[BuiltinTextureNames.White];

    public void Dispose()
    {
        foreach (var texture in _textures.Values)
        {
            Gl.DeleteOne(Gl.DeleteTextures, texture);
        }

        // Leaves nothing for a second Dispose to delete; lookups after this throw, since even the
        // white fallback is gone.
        _textures.Clear();
    }

    private static uint Solid(byte r, byte g, byte b, byte a)
    {
        uint id = Gl.GenOne(Gl.GenTextures);
        // Red takes the lowest byte, so little-endian memory holds R, G, B, A; bump (128, 128,
        // 255, 255) becomes 0xFFFF8080.
        uint pixel = (uint)(r | (g << 8) | (b << 16) | (a << 24));
        Gl.BindForUpload(id);
        Gl.TexImage2D(Gl.Texture2D, 0, (int)Gl.Rgba8, 1, 1, 0, Gl.Rgba, Gl.UnsignedByte, &pixel);
        // The default minifying filter expects mipmaps, and with level 0 alone the texture would
        // be incomplete.
        Gl.TexParameteri(Gl.Texture2D, Gl.TextureMinFilter, Gl.Nearest);
        Gl.TexParameteri(Gl.Texture2D, Gl.TextureMagFilter, Gl.Nearest);
        Gl.BindForUpload(0);
        return id;
    }
}
