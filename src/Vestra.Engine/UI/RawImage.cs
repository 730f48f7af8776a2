using Vestra.Engine.Rendering;

namespace Vestra.Engine.UI;

/// <summary>
/// Any texture drawn as it is, with a choice of the part shown: an image file, a texture object, or a texture that only
/// exists as a native handle (a render texture, a model view).
/// </summary>
public sealed class RawImage : Graphic
{
    private string? _texturePath;
    private Texture? _texture;
    private nint _textureHandle;
    private UIRect _uvRect = new(0f, 0f, 1f, 1f);

    public string? TexturePath
    {
        get => _texturePath;
        set
        {
            if (_texturePath != value)
            {
                _texturePath = value;
                SetMeshDirty();
            }
        }
    }

    /// <summary>A texture object; when set it is drawn instead of <see cref="TexturePath"/>.</summary>
    public Texture? Texture
    {
        get => _texture;
        set
        {
            if (_texture != value)
            {
                _texture = value;
                SetMeshDirty();
            }
        }
    }

    /// <summary>A native texture handle; when non-zero it is drawn instead of <see cref="TexturePath"/>.</summary>
    public nint TextureHandle
    {
        get => _textureHandle;
        set
        {
            if (_textureHandle != value)
            {
                _textureHandle = value;
                SetMeshDirty();
            }
        }
    }

    /// <summary>The part of the texture shown, in texture coordinates; (0, 0, 1, 1) is the whole.</summary>
    public UIRect UVRect
    {
        get => _uvRect;
        set
        {
            if (_uvRect != value)
            {
                _uvRect = value;
                SetMeshDirty();
            }
        }
    }
}
