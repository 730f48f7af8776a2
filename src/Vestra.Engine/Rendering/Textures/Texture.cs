using System.Numerics;

namespace Vestra.Engine.Rendering;

/// <summary>
/// A texture a shader can sample. Texture coordinates have their origin at the bottom left of the image
/// (u to the right, v up), for textures from pixels and render textures alike.
/// </summary>
public abstract class Texture : GraphicsResource
{
    private TextureFilterMode _filterMode;
    private TextureWrapMode _wrapMode;

    protected Texture(string name)
        : base(name)
    {
    }

    public abstract int Width { get; }

    public abstract int Height { get; }

    /// <summary>(1 / width, 1 / height).</summary>
    public Vector2 TexelSize => new(1f / Width, 1f / Height);

    public TextureFilterMode FilterMode
    {
        get => _filterMode;
        set
        {
            if (_filterMode != value)
            {
                _filterMode = value;
                SamplingChanged = true;
            }
        }
    }

    public TextureWrapMode WrapMode
    {
        get => _wrapMode;
        set
        {
            if (_wrapMode != value)
            {
                _wrapMode = value;
                SamplingChanged = true;
            }
        }
    }

    /// <summary>Filter or wrap changed since the device last applied them.</summary>
    protected bool SamplingChanged { get; set; }

    protected override void Synchronize(IGraphicsDevice device, nint handle)
    {
        if (SamplingChanged)
        {
            SamplingChanged = false;
            device.UpdateSampling(this, handle);
        }
    }
}
