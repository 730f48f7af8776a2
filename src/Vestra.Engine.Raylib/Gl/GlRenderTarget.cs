using Vestra.Engine.Rendering;

namespace Vestra.Engine.Raylib;

/// <summary>
/// A framebuffer with a colour texture (the handle others sample) and an optional depth buffer; with
/// more than one sample, drawing goes to a multisampled framebuffer that <see cref="Resolve"/> copies down.
/// </summary>
internal sealed unsafe class GlRenderTarget : IDisposable
{
    /// <summary>
    /// In all of these ids 0 means not made: _depth exists only with a single sample, the three
    /// multisample ids only with more.
    /// </summary>
    private uint _framebuffer;
    private uint _depth;
    private uint _msaaFramebuffer;
    private uint _msaaColor;
    private uint _msaaDepth;

    // A target with no GL objects of its own, standing for the window's framebuffer.
    private GlRenderTarget(string name, int width, int height)
    {
        Name = name;
        Width = width;
        Height = height;
        DepthBits = 24;
        Samples = 1;
        DrawsIntoWindow = true;
    }

    public GlRenderTarget(string name, in RenderTextureDescriptor descriptor, int maxSamples)
    {
        Name = name;
        Width = descriptor.Width;
        Height = descriptor.Height;
        DepthBits = descriptor.DepthBits;
        UseMipMap = descriptor.UseMipMap;
        // Keeps the count between 1 and what the caller allows: 0 becomes 1, and 8 with a maximum
        // of 4 becomes 4. A maximum below 1 counts as 1.
        Samples = Math.Clamp(descriptor.AntiAliasing, 1, Math.Max(1, maxSamples));
        var (internalFormat, format, type) = ColorFormat(descriptor.Format);

        ColorTexture = Gl.GenOne(Gl.GenTextures);
        Gl.BindForUpload(ColorTexture);
        // The null pointer reserves storage without filling it, so the contents are undefined
        // until something is drawn or cleared.
        Gl.TexImage2D(Gl.Texture2D, 0, (int)internalFormat, Width, Height, 0, format, type, null);
        Gl.TexParameteri(Gl.Texture2D, Gl.TextureMinFilter, UseMipMap ? Gl.LinearMipmapLinear : Gl.Linear);
        Gl.TexParameteri(Gl.Texture2D, Gl.TextureMagFilter, Gl.Linear);
        Gl.TexParameteri(Gl.Texture2D, Gl.TextureWrapS, Gl.ClampToEdge);
        Gl.TexParameteri(Gl.Texture2D, Gl.TextureWrapT, Gl.ClampToEdge);
        // The minifying filter above reads smaller levels, and GL treats a texture lacking them as
        // incomplete, so they are allocated now, before the first draw.
        if (UseMipMap)
        {
            Gl.GenerateMipmap(Gl.Texture2D);
        }

        Gl.BindForUpload(0);

        _framebuffer = Gl.GenOne(Gl.GenFramebuffers);
        Gl.BindFramebuffer(Gl.Framebuffer, _framebuffer);
        Gl.FramebufferTexture2D(Gl.Framebuffer, Gl.ColorAttachment0, Gl.Texture2D, ColorTexture, 0);
        // With several samples drawing goes to the other framebuffer, which gets its own depth
        // buffer, so this one needs none.
        if (DepthBits > 0 && Samples == 1)
        {
            _depth = MakeRenderbuffer(1, DepthFormat(DepthBits));
            Gl.FramebufferRenderbuffer(Gl.Framebuffer, Gl.DepthAttachment, Gl.Renderbuffer, _depth);
        }

        // Checks whichever framebuffer is bound, so it has to run before the next one is bound.
        CheckComplete("colour");
        if (Samples > 1)
        {
            _msaaFramebuffer = Gl.GenOne(Gl.GenFramebuffers);
            Gl.BindFramebuffer(Gl.Framebuffer, _msaaFramebuffer);
            // Uses the texture's internal format because a multisample resolve needs matching
            // colour formats on both sides. Colour and depth also share one sample count, or the
            // framebuffer would be incomplete.
            _msaaColor = MakeRenderbuffer(Samples, internalFormat);
            Gl.FramebufferRenderbuffer(Gl.Framebuffer, Gl.ColorAttachment0, Gl.Renderbuffer, _msaaColor);
            if (DepthBits > 0)
            {
                _msaaDepth = MakeRenderbuffer(Samples, DepthFormat(DepthBits));
                Gl.FramebufferRenderbuffer(Gl.Framebuffer, Gl.DepthAttachment, Gl.Renderbuffer, _msaaDepth);
            }

            CheckComplete("multisampled");
        }

        // Ends with the window's framebuffer bound, not this target.
        Gl.BindFramebuffer(Gl.Framebuffer, 0);
    }

    public string Name { get; }

    /// <summary>The render texture this target is the GPU part of (null for the game screen).</summary>
    public RenderTexture? Owner { get; init; }

    public int Width { get; }

    public int Height { get; }

    public int DepthBits { get; }

    /// <summary>
    /// The count after clamping, which can be lower than the descriptor asked for.
    /// </summary>
    public int Samples { get; }

    public bool UseMipMap { get; }

    public uint ColorTexture { get; private set; }

    /// <summary>
    /// This target is the window's own framebuffer, at the window's size: it has no texture to sample and
    /// nothing to resolve (the game screen's first frame, see RaylibGraphicsDevice).
    /// </summary>
    public bool DrawsIntoWindow { get; }

    /// <summary>A stand-in for a target of <paramref name="width"/> x <paramref name="height"/> that draws into the window.</summary>
    public static GlRenderTarget IntoWindow(string name, int width, int height) => new(name, width, height);

    /// <summary>Where drawing goes: the multisampled framebuffer when there is one.</summary>
    public uint DrawFramebuffer => DrawsIntoWindow ? 0 : _msaaFramebuffer != 0 ? _msaaFramebuffer : _framebuffer;

    /// <summary>The framebuffer holding the (resolved) colour texture.</summary>
    public uint ResolvedFramebuffer => DrawsIntoWindow ? 0 : _framebuffer;

    /// <summary>Brings the colour texture up to date with what was drawn: resolves samples, rebuilds mipmaps.</summary>
    public void Resolve(bool generateMips)
    {
        if (DrawsIntoWindow)
        {
            return;
        }

        if (_msaaFramebuffer != 0)
        {
            Gl.BindFramebuffer(Gl.ReadFramebuffer, _msaaFramebuffer);
            Gl.BindFramebuffer(Gl.DrawFramebuffer, _framebuffer);
            Gl.BlitFramebuffer(0, 0, Width, Height, 0, 0, Width, Height, Gl.ColorBufferBit, (uint)Gl.Nearest);
        }

        if (UseMipMap && generateMips)
        {
            Gl.BindForUpload(ColorTexture);
            Gl.GenerateMipmap(Gl.Texture2D);
            Gl.BindForUpload(0);
        }
    }

    /// <summary>
    /// Also runs on a half-built target when CheckComplete fails, so some ids may still be 0, a
    /// name GL's delete calls ignore. The ids are zeroed at the end so a later call does not delete
    /// names GL has since handed out again.
    /// </summary>
    public void Dispose()
    {
        Gl.DeleteOne(Gl.DeleteFramebuffers, _msaaFramebuffer);
        Gl.DeleteOne(Gl.DeleteRenderbuffers, _msaaColor);
        Gl.DeleteOne(Gl.DeleteRenderbuffers, _msaaDepth);
        Gl.DeleteOne(Gl.DeleteFramebuffers, _framebuffer);
        Gl.DeleteOne(Gl.DeleteRenderbuffers, _depth);
        var texture = ColorTexture;
        Gl.DeleteOne(Gl.DeleteTextures, texture);
        (_framebuffer, _depth, _msaaFramebuffer, _msaaColor, _msaaDepth, ColorTexture) = (0, 0, 0, 0, 0, 0);
    }

    /// <summary>
    /// Takes its size from Width and Height, so the constructor sets those first. The new buffer is
    /// returned unbound and still has to be attached.
    /// </summary>
    private uint MakeRenderbuffer(int samples, uint format)
    {
        var id = Gl.GenOne(Gl.GenRenderbuffers);
        Gl.BindRenderbuffer(Gl.Renderbuffer, id);
        if (samples > 1)
        {
            Gl.RenderbufferStorageMultisample(Gl.Renderbuffer, samples, format, Width, Height);
        }
        else
        {
            Gl.RenderbufferStorage(Gl.Renderbuffer, format, Width, Height);
        }

        Gl.BindRenderbuffer(Gl.Renderbuffer, 0);
        return id;
    }

    private void CheckComplete(string which)
    {
        var status = Gl.CheckFramebufferStatus(Gl.Framebuffer);
        if (status != Gl.FramebufferComplete)
        {
            // Throwing from the constructor leaves the caller no object to dispose, so what was
            // made so far is unbound and freed here first.
            Gl.BindFramebuffer(Gl.Framebuffer, 0);
            Dispose();
            throw new InvalidOperationException($"Render texture '{Name}' ({Width}x{Height}): the {which} framebuffer is incomplete (GL status 0x{status:X}).");
        }
    }

    /// <summary>
    /// Only reached with a positive bit count; one other than 16 or 32 gets 24 bits.
    /// </summary>
    private static uint DepthFormat(int bits) => bits switch
    {
        16 => Gl.DepthComponent16,
        32 => Gl.DepthComponent32,
        _ => Gl.DepthComponent24,
    };

    /// <summary>
    /// The last two values describe the pixel data passed to TexImage2D; even with a null pointer
    /// GL rejects a pair that does not fit the internal format. Formats not listed, ARGB32 among
    /// them, become RGBA8.
    /// </summary>
    private static (uint Internal, uint Format, uint Type) ColorFormat(RenderTextureFormat format) => format switch
    {
        RenderTextureFormat.RGB565 => (Gl.Rgb565, Gl.Rgb, Gl.UnsignedShort565),
        RenderTextureFormat.ARGBHalf or RenderTextureFormat.DefaultHDR => (Gl.Rgba16F, Gl.Rgba, Gl.HalfFloat),
        _ => (Gl.Rgba8, Gl.Rgba, Gl.UnsignedByte),
    };
}
