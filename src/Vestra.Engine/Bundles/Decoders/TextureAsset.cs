using Vestra.Engine.Rendering;

namespace Vestra.Engine.Bundles;

/// <summary>
/// A texture from a bundle: an engine <see cref="Texture2D"/> whose GPU part is made on the main thread
/// the first time it is drawn. Destroying the asset (or the sweep, once nothing references the asset)
/// disposes the texture; keep the asset, not just its texture, for as long as the texture is in use.
/// </summary>
public sealed class TextureAsset : Asset
{
    private readonly Texture2D _texture;

    public TextureAsset(string name, Texture2D texture)
        : base(name, AssetKind.Texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        _texture = texture;
        AttachNative(texture);
    }

    public Texture2D Texture
    {
        get
        {
            ThrowIfDestroyed();
            return _texture;
        }
    }

    public int Width => _texture.Width;

    public int Height => _texture.Height;
}
