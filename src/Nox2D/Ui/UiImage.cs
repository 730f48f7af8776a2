namespace Nox2D.Ui;

/// <summary>
/// An image file of the game, shared by every node that shows it, or a texture the host made, known by
/// its native handle (as the host hands out its model views' textures). For a file the drawing back end
/// loads the pixels (and may keep its texture in <see cref="BackendHandle"/>); the 2D engine only knows
/// the file, or the handle, and the size.
/// </summary>
public sealed class UiImage
{
    public UiImage(string path, int width, int height)
    {
        Path = path;
        Width = width;
        Height = height;
    }

    /// <summary>A texture of the drawing back end given by its native handle; it must stay alive while shown.</summary>
    public UiImage(nint textureHandle, int width, int height)
        : this(string.Empty, width, height)
    {
        TextureHandle = textureHandle;
    }

    /// <summary>The file's full path, inside the game folder; empty for a texture given by its handle.</summary>
    public string Path { get; }

    /// <summary>The native handle of a texture given by the host; 0 for an image file.</summary>
    public nint TextureHandle { get; }

    /// <summary>The size in pixels read from the file's header; 0 when the format does not say.</summary>
    public int Width { get; }

    public int Height { get; }

    /// <summary>Whatever the drawing back end keeps for this image (its texture).</summary>
    public object? BackendHandle { get; set; }
}
