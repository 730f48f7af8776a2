using Vestra.Engine.Core;

namespace Vestra.Engine.Rendering;

/// <summary>
/// A texture cameras render into: a colour texture of a format, an optional depth buffer and an
/// optional multisampled surface that is resolved into the colour texture when rendering into it ends.
/// Its <see cref="GraphicsResource.NativeHandle"/> is the handle of that colour texture, which other
/// native code can bind. Short-lived ones come from the pool: <see cref="GetTemporary(int, int, int, RenderTextureFormat, int, bool)"/>.
/// </summary>
public sealed class RenderTexture : Texture
{
    public RenderTexture(int width, int height, int depthBits = 24, RenderTextureFormat format = RenderTextureFormat.Default, int antiAliasing = 1, bool useMipMap = false, string? name = null)
        : this(new RenderTextureDescriptor(width, height, depthBits, format, antiAliasing, useMipMap), name)
    {
    }

    public RenderTexture(in RenderTextureDescriptor descriptor, string? name = null)
        : base(name ?? $"RenderTexture {descriptor.Width}x{descriptor.Height}")
    {
        descriptor.Validate();
        Descriptor = descriptor;
        AutoGenerateMips = descriptor.UseMipMap;
        WrapMode = TextureWrapMode.Clamp;
        SamplingChanged = false;
    }

    public RenderTextureDescriptor Descriptor { get; }

    public override int Width => Descriptor.Width;

    public override int Height => Descriptor.Height;

    public int DepthBits => Descriptor.DepthBits;

    public RenderTextureFormat Format => Descriptor.Format;

    public int AntiAliasing => Descriptor.AntiAliasing;

    public bool UseMipMap => Descriptor.UseMipMap;

    /// <summary>Whether mipmaps are rebuilt after each render into the texture (only with <see cref="UseMipMap"/>).</summary>
    public bool AutoGenerateMips { get; set; }

    /// <summary>Handed out by the temporary pool (and to be given back to it).</summary>
    public bool IsTemporary { get; internal set; }

    /// <summary>Makes the GPU part now; true when it exists.</summary>
    public bool Create() => EnsureCreated() != 0;

    /// <summary>Frees the GPU part; the texture is made again when next used.</summary>
    public void Release() => ReleaseNative();

    protected override nint CreateNative(IGraphicsDevice device)
    {
        SamplingChanged = false;
        return device.CreateRenderTexture(this);
    }

    protected override void ReleaseNative(IGraphicsDevice device, nint handle) => device.ReleaseRenderTexture(this, handle);

    /// <summary>A texture of this description from the current runtime's pool.</summary>
    public static RenderTexture GetTemporary(int width, int height, int depthBits = 0, RenderTextureFormat format = RenderTextureFormat.Default, int antiAliasing = 1, bool useMipMap = false) =>
        EngineRuntime.Current.Renderer.TemporaryTextures.Get(new RenderTextureDescriptor(width, height, depthBits, format, antiAliasing, useMipMap));

    public static void ReleaseTemporary(RenderTexture texture) => EngineRuntime.Current.Renderer.TemporaryTextures.Release(texture);
}
