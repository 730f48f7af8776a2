namespace Nox2D.Ui;

/// <summary>
/// An image file of the game, shared by every node that shows it. The drawing back end loads the pixels
/// (and may keep its texture in <see cref="BackendHandle"/>); the 2D engine only knows the file and its
/// size.
/// </summary>
public sealed class UiImage
{
    public UiImage(string path, int width, int height)
    {
        Path = path;
        Width = width;
        Height = height;
    }

    /// <summary>The file's full path, inside the game folder.</summary>
    public string Path { get; }

    /// <summary>The size in pixels read from the file's header; 0 when the format does not say.</summary>
    public int Width { get; }

    public int Height { get; }

    /// <summary>Whatever the drawing back end keeps for this image (its texture).</summary>
    public object? BackendHandle { get; set; }
}
