using Vestra.Engine.Rendering;

namespace Vestra.Engine.Raylib;

/// <summary>
/// Pixels into textures and out of targets. Image rows run top first and GL rows bottom first, so
/// every transfer flips rows through one reused scratch buffer.
/// </summary>
internal sealed unsafe class GlPixelTransfer
{
    private byte[] _scratch = [];

    /// <summary>Uploads a block of the texture's pixels (image coordinates) and remakes its mips if it samples them.</summary>
    public void Upload(Texture2D texture, uint handle, int x, int y, int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            return;
        }

        // Image rows run top first; GL rows run bottom first, so the block goes in upside down.
        int bpp = texture.BytesPerPixel;
        int rowBytes = width * bpp;
        EnsureScratch(rowBytes * height);
        var pixels = texture.Pixels;
        for (int r = 0; r < height; r++)
        {
            int sourceRow = y + height - 1 - r;
            pixels.Slice(((sourceRow * texture.Width) + x) * bpp, rowBytes).CopyTo(_scratch.AsSpan(r * rowBytes));
        }

        Gl.BindForUpload(handle);
        Gl.PixelStorei(Gl.UnpackAlignment, 1);
        fixed (byte* p = _scratch)
        {
            Gl.TexSubImage2D(Gl.Texture2D, 0, x, texture.Height - y - height, width, height, GlTextures.UploadFormat(texture), GlTextures.UploadType(texture), p);
        }

        if (texture.FilterMode == TextureFilterMode.Trilinear)
        {
            Gl.GenerateMipmap(Gl.Texture2D);
        }

        Gl.BindForUpload(0);
    }

    /// <summary>
    /// Reads the target's resolved colour into <paramref name="rgba"/>, top row first (resolving it first
    /// when asked); leaves the read framebuffer bound.
    /// </summary>
    public void Read(GlRenderTarget target, Span<byte> rgba, bool resolve)
    {
        int rowBytes = target.Width * 4;
        if (rgba.Length < rowBytes * target.Height)
        {
            throw new ArgumentException($"Reading {target.Width}x{target.Height} needs {rowBytes * target.Height} bytes.", nameof(rgba));
        }

        if (resolve)
        {
            target.Resolve(false);
        }

        EnsureScratch(rowBytes * target.Height);
        Gl.BindFramebuffer(Gl.ReadFramebuffer, target.ResolvedFramebuffer);
        Gl.PixelStorei(Gl.PackAlignment, 1);
        fixed (byte* p = _scratch)
        {
            Gl.ReadPixels(0, 0, target.Width, target.Height, Gl.Rgba, Gl.UnsignedByte, p);
        }

        for (int row = 0; row < target.Height; row++)
        {
            _scratch.AsSpan((target.Height - 1 - row) * rowBytes, rowBytes).CopyTo(rgba.Slice(row * rowBytes));
        }
    }

    private void EnsureScratch(int bytes)
    {
        if (_scratch.Length < bytes)
        {
            _scratch = new byte[bytes];
        }
    }
}
