namespace Vestra.Engine.Rendering;

/// <summary>Everything that makes two render textures interchangeable: size, depth bits, colour format, samples, mipmaps.</summary>
public readonly record struct RenderTextureDescriptor(
    int Width,
    int Height,
    int DepthBits = 0,
    RenderTextureFormat Format = RenderTextureFormat.Default,
    int AntiAliasing = 1,
    bool UseMipMap = false)
{
    /// <summary>Throws, naming the bad value, unless the description can be made.</summary>
    public void Validate()
    {
        if (Width <= 0 || Height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(Width), $"A render texture needs a positive size, got {Width}x{Height}.");
        }

        // Beyond the device's largest texture the framebuffer could never be complete.
        int max = Core.EngineRuntime.CurrentOrNull?.Graphics.MaxTextureSize ?? HeadlessGraphicsDevice.MaxSize;
        if (Width > max || Height > max)
        {
            throw new ArgumentOutOfRangeException(nameof(Width), $"A render texture is at most {max}x{max} on this device, got {Width}x{Height}.");
        }

        if (DepthBits is not (0 or 16 or 24 or 32))
        {
            throw new ArgumentOutOfRangeException(nameof(DepthBits), DepthBits, "Depth bits are 0, 16, 24 or 32.");
        }

        if (AntiAliasing is not (1 or 2 or 4 or 8))
        {
            throw new ArgumentOutOfRangeException(nameof(AntiAliasing), AntiAliasing, "Multisample counts are 1, 2, 4 or 8.");
        }
    }

    public override string ToString() =>
        $"{Width}x{Height} depth {DepthBits} {Format} msaa {AntiAliasing}{(UseMipMap ? " mips" : string.Empty)}";
}
