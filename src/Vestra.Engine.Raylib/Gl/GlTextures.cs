using Vestra.Engine.Rendering;

namespace Vestra.Engine.Raylib;

/// <summary>Making textures and setting how they are sampled.</summary>
internal static unsafe class GlTextures
{
    /// <summary>An RGBA8 (for Alpha8 R8, for RGBAFloat RGBA32F) texture of the texture's size, its pixels still to be uploaded.</summary>
    public static uint Create(Texture2D texture)
    {
        uint id = Gl.GenOne(Gl.GenTextures);
        Gl.BindForUpload(id);
        bool alpha = texture.Format == TextureFormat.Alpha8;
        uint internalFormat = texture.Format switch
        {
            TextureFormat.Alpha8 => Gl.R8,
            TextureFormat.RGBAFloat => Gl.Rgba32F,
            _ => Gl.Rgba8,
        };
        Gl.TexImage2D(Gl.Texture2D, 0, (int)internalFormat, texture.Width, texture.Height, 0, UploadFormat(texture), UploadType(texture), null);
        if (alpha)
        {
            // One channel read as the alpha of a white texel, by every shader alike.
            Gl.TexParameteri(Gl.Texture2D, Gl.TextureSwizzleR, (int)Gl.One);
            Gl.TexParameteri(Gl.Texture2D, Gl.TextureSwizzleG, (int)Gl.One);
            Gl.TexParameteri(Gl.Texture2D, Gl.TextureSwizzleB, (int)Gl.One);
            Gl.TexParameteri(Gl.Texture2D, Gl.TextureSwizzleA, (int)Gl.Red);
        }

        ApplySampling(texture);
        Gl.BindForUpload(0);
        return id;
    }

    /// <summary>The pixel layout of the texture's CPU pixels, as GL names it.</summary>
    public static uint UploadFormat(Texture2D texture) => texture.Format == TextureFormat.Alpha8 ? Gl.Red : Gl.Rgba;

    /// <summary>The component type of the texture's CPU pixels, as GL names it.</summary>
    public static uint UploadType(Texture2D texture) => texture.Format == TextureFormat.RGBAFloat ? Gl.Float : Gl.UnsignedByte;

    public static void UpdateSampling(Texture texture, uint handle)
    {
        Gl.BindForUpload(handle);
        ApplySampling(texture);
        Gl.BindForUpload(0);
    }

    /// <summary>Sets filter and wrap modes on the texture bound for upload.</summary>
    public static void ApplySampling(Texture texture)
    {
        var (min, mag) = texture.FilterMode switch
        {
            TextureFilterMode.Point => (Gl.Nearest, Gl.Nearest),
            TextureFilterMode.Trilinear => (Gl.LinearMipmapLinear, Gl.Linear),
            _ => (Gl.Linear, Gl.Linear),
        };
        int wrap = texture.WrapMode switch
        {
            TextureWrapMode.Clamp => Gl.ClampToEdge,
            TextureWrapMode.Mirror => Gl.MirroredRepeat,
            _ => Gl.Repeat,
        };
        Gl.TexParameteri(Gl.Texture2D, Gl.TextureMinFilter, min);
        Gl.TexParameteri(Gl.Texture2D, Gl.TextureMagFilter, mag);
        Gl.TexParameteri(Gl.Texture2D, Gl.TextureWrapS, wrap);
        Gl.TexParameteri(Gl.Texture2D, Gl.TextureWrapT, wrap);
    }
}
