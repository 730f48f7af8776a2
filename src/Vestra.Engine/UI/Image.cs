namespace Vestra.Engine.UI;

/// <summary>A picture from an image file, tinted by the graphic's colour and stretched over its rectangle.</summary>
public sealed class Image : Graphic
{
    private string? _texturePath;

    /// <summary>The image file (PNG); null draws a plain rectangle of the colour.</summary>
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
}
